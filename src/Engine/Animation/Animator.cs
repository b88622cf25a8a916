// Animator: plays a character's dance. A controller (AnimatorController) is a named dance: Bob (up
// and down), Sway (tilting side to side) or Squash (wider and shorter, then back), with an amplitude
// and a period.
//
// The dance never writes the transform, so it cannot fight tweens that move the same object (the
// stage sinks and raises characters with position tweens while they dance). It keeps a pose that the
// renderer lays over the transform of the animator's object and its children:
//   drawn position = transform position + PoseOffset (world units)
//   drawn scale    = transform scale, times PoseScale per axis (one at rest)
//   drawn angle    = transform angle + PoseRotation (degrees about z)
// The runtime ticks enabled animators on active objects once per frame, after the tweens.
// Setting a controller starts its dance from the rest pose; setting the controller it already plays
// changes nothing; setting none stops the dance and returns to the rest pose. A disabled animator
// holds its pose where it was.
namespace MixCrew.Engine;

public enum DanceKind { Bob, Sway, Squash }

/// <summary>A named dance. Amplitude: for Bob the lift in world units, for Sway the tilt each way in
/// degrees, for Squash the fraction the sprite widens and shortens by. Period: seconds per cycle.</summary>
public sealed class AnimatorController
{
    public string name;
    public DanceKind kind;
    public float amplitude;
    public float period;

    public AnimatorController(string name, DanceKind kind, float amplitude, float period)
    {
        this.name = name ?? ""; this.kind = kind; this.amplitude = amplitude; this.period = period;
    }

    public override string ToString() => name;
}

public sealed class Animator : Behaviour
{
    AnimatorController? controller;
    double phase; // cycles done of the current one, 0..1

    /// <summary>Plays the dance this many times faster (0 holds it, negative runs it backwards).</summary>
    public float speed = 1f;

    public Vector3 PoseOffset { get; private set; }
    public Vector3 PoseScale { get; private set; } = Vector3.one;
    public float PoseRotation { get; private set; }

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            phase = 0;
            Rest();
        }
    }

    public bool IsDancing => controller != null;

    /// <summary>True when the pose differs from the rest pose.</summary>
    public bool HasPose => PoseOffset != Vector3.zero || PoseScale != Vector3.one || PoseRotation != 0f;

    // Named states and triggers belong to authored state machines, which our dances do not have.
    public void Play(string stateName) { }
    public void SetTrigger(string triggerName) { }

    internal void Tick(float dt)
    {
        var c = controller;
        if (c == null) return;
        if (c.period <= 0f) { Rest(); return; }
        phase += dt * speed / c.period;
        phase -= Math.Floor(phase);
        Pose(c, (float)phase);
    }

    void Pose(AnimatorController c, float ph)
    {
        var angle = ph * 2f * MathF.PI;
        // (1 - cos) / 2 rises from rest to 1 and back each cycle with no jolt at either end.
        var swell = 0.5f * (1f - MathF.Cos(angle));
        switch (c.kind)
        {
            case DanceKind.Bob:
                PoseOffset = new Vector3(0f, c.amplitude * swell, 0f);
                break;
            case DanceKind.Sway:
                PoseRotation = c.amplitude * MathF.Sin(angle);
                break;
            case DanceKind.Squash:
                PoseScale = new Vector3(1f + c.amplitude * swell, 1f - c.amplitude * swell, 1f);
                break;
        }
    }

    void Rest()
    {
        PoseOffset = Vector3.zero;
        PoseScale = Vector3.one;
        PoseRotation = 0f;
    }

    // A copy keeps the controller (shared data) but starts its own dance from rest.
    internal override void AfterClone()
    {
        phase = 0;
        Rest();
    }
}
