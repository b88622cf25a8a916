// InstanceIds: a stable 32-bit identifier per engine object, handed out on first request, for tables
// keyed by object identity. The table holds its objects weakly.
using System.Runtime.CompilerServices;
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public static class InstanceIds
{
    sealed class Box { public int id; }

    static readonly ConditionalWeakTable<EngineObject, Box> ids = new();
    static int next;

    public static int Of(EngineObject obj) => ids.GetValue(obj, static _ => new Box { id = Interlocked.Increment(ref next) }).id;
}
