// InstanceIds: a stable 32-bit identifier per engine object, handed out on first request, for tables
// keyed by object identity. Each runtime numbers its own objects; the table holds them weakly.
using System.Runtime.CompilerServices;
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public static class InstanceIds
{
    sealed class Box { public int id; }

    sealed class Table
    {
        public readonly ConditionalWeakTable<EngineObject, Box> ids = new();
        public int next;
    }

    public static int Of(EngineObject obj)
    {
        var table = RuntimeRegistry.Local<Table>();
        if (!table.ids.TryGetValue(obj, out var box)) table.ids.Add(obj, box = new Box { id = ++table.next });
        return box.id;
    }
}
