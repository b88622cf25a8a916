// AudioBus: which part of the mix a source belongs to. The master hears both; the mixer's stage tap
// (AudioMixer.AddStageSink) hears only Stage, so a recording of the stage's mix leaves out interface
// clicks and menu music.
namespace MixCrew.Engine;

public enum AudioBus : byte
{
    /// <summary>Everything around the stage: interface sounds, menu music. The default.</summary>
    Interface,
    /// <summary>The stage's own mix.</summary>
    Stage,
}
