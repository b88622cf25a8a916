// ClipData: a clip's samples between the sound cache and the clip made of them: 16-bit where the
// clip will be compact (so a warm load reads half the bytes and never holds a float copy), floats
// where the clip keeps them (a sample beyond -1..1) or where they are still to be edited (a pack's
// file, trimmed to whole beats).

namespace MixCrew.Game.Content;

public readonly record struct ClipData(float[]? Floats, short[]? Pcm)
{
    /// <summary>Samples in the form a compact clip of them stores.</summary>
    public static ClipData Compacted(float[] data) =>
        AudioClip.ToPcm16(data) is { } pcm ? new(null, pcm) : new(data, null);

    /// <summary>Bytes the samples take.</summary>
    public long Bytes => Pcm is { } pcm ? 2L * pcm.Length : 4L * Floats!.Length;

    public AudioClip ToClip(string name) => Pcm is { } pcm ? AudioClip.FromPcm16(name, pcm) : AudioClip.Compact(name, Floats!);
}
