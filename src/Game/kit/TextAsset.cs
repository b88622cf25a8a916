// TextAsset: a named piece of text that scene data hands to code, such as a table of unit statistics.
namespace MixCrew.Game.Kit;

public sealed class TextAsset
{
    public string name { get; }
    public string text { get; }

    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>Reads a UTF-8 text file; the asset is named after the file without its extension.</summary>
    public static TextAsset FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));

    public override string ToString() => name;
}
