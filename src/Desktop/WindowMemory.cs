// WindowMemory: the window's size and position between launches, in window.json in the data folder
// (beside the store, not in the player record). Written atomically as the store is; a missing file
// means none remembered, and a damaged one is ignored with one warning.
using System.Text.Json;
using System.Text.Json.Serialization;
using MixCrew.Engine;

namespace MixCrew.Desktop;

public sealed class WindowMemory
{
    public const string FileName = "window.json";
    /// <summary>Remembered sizes below this are not a window anyone chose (a damaged file).</summary>
    public const int MinSide = 100;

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
        if (!File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowMemoryJson.Default.Stored)
                ?? throw new JsonException("it holds null");
            if (s.width < MinSide || s.height < MinSide)
                throw new JsonException($"its size {s.width}x{s.height} is below {MinSide}x{MinSide}");
            return new WindowBounds(s.x, s.y, s.width, s.height);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: ignored, the window opens at its default place ({e.Message})");
            return null;
        }
    }

    /// <summary>Remembers a placement; a failure to write is a warning, never an error of the run.</summary>
    public void Save(WindowBounds b)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { x = b.X, y = b.Y, width = b.Width, height = b.Height }, WindowMemoryJson.Default.Stored);
            DurableFile.WriteAtomically(path, bytes);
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
