// 2D triggers: enter once, stay on every frame of overlap, exit once when the overlap ends or one
// side is switched off, with the other collider (and its tag) handed to each side.

namespace MixCrew.Engine.Tests.Core;

/// <summary>
/// Runs two small colliders, a slot and an icon, through a CoreStage and compares the trigger
/// callbacks each side logged with lists of kind, tag and frame number. Build creates the pair out
/// of reach of each other, a test moves or switches off one side between calls to Frames, and
/// Expected writes the matching log entries. Frame numbers are part of each entry, so a change in
/// how many frames run before the overlap shifts the expected values.
/// </summary>
public class TriggerTests
{
    sealed class TriggerLog : MonoBehaviour
    {
        public readonly List<string> seen = new();
        public override void OnTriggerEnter2D(Collider2D other) => seen.Add($"enter {other.tag}@{Time.frameCount}");
        public override void OnTriggerStay2D(Collider2D other) => seen.Add($"stay {other.tag}@{Time.frameCount}");
        public override void OnTriggerExit2D(Collider2D other) => seen.Add($"exit {other.tag}@{Time.frameCount}");
    }

    sealed class Pair
    {
        public GameObject slot = null!, icon = null!;
        public TriggerLog slotLog = null!, iconLog = null!;
    }

    static Pair Build(bool slotIsCircle, bool iconIsCircle)
    {
        var p = new Pair { slot = new GameObject("slot") { tag = "Slot" }, icon = new GameObject("icon") { tag = "Item" } };
        AddShape(p.slot, slotIsCircle);
        AddShape(p.icon, iconIsCircle);
        p.slotLog = p.slot.AddComponent<TriggerLog>();
        p.iconLog = p.icon.AddComponent<TriggerLog>();
        // Starts the icon ten units away, so no contact exists until a test moves it.
        p.icon.transform.position = new Vector3(10, 0);
        return p;
    }

    static void AddShape(GameObject go, bool circle)
    {
        if (circle) go.AddComponent<CircleCollider2D>().radius = 0.5f;
        else go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
    }

    /// <summary>
    /// Yields count entries for consecutive frames: ("Slot", "stay", 3, 2) gives "stay Slot@3" and
    /// "stay Slot@4".
    /// </summary>
    static IEnumerable<string> Expected(string other, string kind, int from, int count) =>
        Enumerable.Range(from, count).Select(f => $"{kind} {other}@{f}");

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(false, false, 6)]
    [InlineData(true, false, 4)]
    [InlineData(false, true, 4)]
    [InlineData(true, true, 3)]
    public void Overlapping_for_N_frames_gives_one_enter_N_stays_and_one_exit_on_both_sides(bool slotIsCircle, bool iconIsCircle, int frames)
    {
        Pair p = null!;
        using var stage = new CoreStage(() => p = Build(slotIsCircle, iconIsCircle));
        stage.Frames(2);

        // Touches in each shape pairing: two boxes overlap since 0.8 and 0.3 are both under 1, two
        // circles since the centres are about 0.85 apart, and a circle against a box since the gap
        // to the box's edge is 0.3, under the 0.5 radius.
        p.icon.transform.position = new Vector3(0.8f, 0.3f); // overlapping edges, centres apart
        stage.Frames(frames);
        p.icon.transform.position = new Vector3(1.2f, 1.2f); // clear of the slot, however shaped
        stage.Frames(3);

        foreach (var (log, other) in new[] { (p.slotLog, "Item"), (p.iconLog, "Slot") })
        {
            // Two frames have already run, so contact begins on frame 3, and the first stay falls
            // on the same frame as the enter. With frames = 4 the stays are 3 to 6 and the exit is
            // 7.
            var expected = Expected(other, "enter", 3, 1).Concat(Expected(other, "stay", 3, frames)).Concat(Expected(other, "exit", 3 + frames, 1));
            // Sorting both lists compares content only; the two asserts below pin the enter as
            // first and the exit as last.
            Assert.Equal(expected.OrderBy(s => s), log.seen.OrderBy(s => s));
            Assert.Equal($"enter {other}@3", log.seen[0]);
            Assert.Equal($"exit {other}@{3 + frames}", log.seen[^1]);
        }
    }

    public enum SwitchOff { IconCollider, IconObject, IconDestroyed, SlotCollider }

    [Theory]
    [InlineData(SwitchOff.IconCollider)]
    [InlineData(SwitchOff.IconObject)]
    [InlineData(SwitchOff.IconDestroyed)]
    [InlineData(SwitchOff.SlotCollider)]
    public void Switching_one_side_off_while_overlapping_ends_the_overlap_with_one_exit(SwitchOff what)
    {
        Pair p = null!;
        using var stage = new CoreStage(() => p = Build(false, false));
        p.icon.transform.position = Vector3.zero;
        stage.Frames(3);

        switch (what)
        {
            case SwitchOff.IconCollider: p.icon.GetComponent<Collider2D>()!.enabled = false; break;
            case SwitchOff.IconObject: p.icon.SetActive(false); break;
            case SwitchOff.IconDestroyed: EngineObject.DestroyImmediate(p.icon); break;
            case SwitchOff.SlotCollider: p.slot.GetComponent<Collider2D>()!.enabled = false; break;
        }
        stage.Frames(4);

        // Here the order is compared as well. Even for a destroyed icon the exit must still hand
        // over a collider whose tag reads "Item", and the frames after 4 must add nothing.
        Assert.Equal(Expected("Item", "enter", 1, 1).Concat(Expected("Item", "stay", 1, 3)).Concat(Expected("Item", "exit", 4, 1)), p.slotLog.seen);
    }
}
