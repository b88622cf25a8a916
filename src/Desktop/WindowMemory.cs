// WindowMemory: the window's size and position between launches, in window.json in the data folder
// (beside the store, not in the player record). Read and written through StoredFile like every store:
// a missing file means none remembered; a damaged one (a pipe or a device too) is moved aside with one
// warning.
using System.Text.Json;
using System.Text.Json.Serialization;
using MixCrew.Engine;

namespace MixCrew.Desktop;

public sealed class WindowMemory
{
    public const string FileName = "window.json";
    /// <summary>Remembered sizes below this are not a window anyone chose (a damaged file).</summary>
    public const int MinSide = 100;
    /// <summary>Four numbers are all it holds.</summary>
    public const long MaxBytes = 64 * 1024;

    readonly string path;
    readonly EngineLog log;

    public WindowMemory(string dataDir, EngineLog log)
    {
        path = Path.Combine(dataDir, FileName);
        this.log = log;
    }

    internal sealed class Stored
    {
        public int x { get; set; }
        public int y { get; set; }
        public int width { get; set; }
        public int height { get; set; }
    }

    /// <summary>The remembered placement, or none.</summary>
    public WindowBounds? Load()
    {
        WindowBounds? read = null;
        Memory().Load(bytes =>
        {
            Stored? s;
            try { s = JsonSerializer.Deserialize(bytes, WindowMemoryJson.Default.Stored); }
            catch (JsonException e) { return "not a placement: " + e.Message; }
            if (s == null) return "it holds null";
            if (s.width < MinSide || s.height < MinSide) return $"its size {s.width}x{s.height} is below {MinSide}x{MinSide}";
            read = new WindowBounds(s.x, s.y, s.width, s.height);
            return null;
        });
        return read;
    }

    StoredFile Memory() => new(path, FileName, MaxBytes, log, keepsBackup: false, afresh: "the window opens at its default place");

    /// <summary>Remembers a placement; a failure to write is a warning, never an error of the run.</summary>
    public void Save(WindowBounds b)
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { x = b.X, y = b.Y, width = b.Width, height = b.Height }, WindowMemoryJson.Default.Stored);
            Memory().Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: the window's place could not be kept ({e.Message})");
        }
    }
}

/// <summary>The stored placement's serializer, generated at build time (no build has to reflect for it).</summary>
[JsonSerializable(typeof(WindowMemory.Stored))]
internal sealed partial class WindowMemoryJson : JsonSerializerContext;
