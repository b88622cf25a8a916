// RecordLook: how the record button shows the recorder: a count-in on the loop ring before the
// recording begins, then a glow around the button and the elapsed time while it runs.
// Uses: mixes (MixManager, MixRecorder); stage (IngameManager).
using MixCrew.Game.Mixes;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Screens;

public sealed class RecordLook : MonoBehaviour
{
    public Image glow = null!;
    public Text label = null!;
    /// <summary>The text over the ring: the count-in, then the elapsed time.</summary>
    public Text txt_record = null!;

    // What txt_record shows (the recorder's state and its whole second), so the text is formatted only
    // when that changes, not on every frame.
    MixRecorder.State shownState;
    double shownSecond = double.NaN;

    bool Shows(MixRecorder.State state, double second)
    {
        if (state == shownState && second.Equals(shownSecond)) return false;
        (shownState, shownSecond) = (state, second);
        return true;
    }

    public override void Update()
    {
        var rec = MixManager.ins.recorder;
        var now = Time.timeAsDouble;
        var stage = IngameManager.ins.Exists() ? IngameManager.ins : null;
        switch (rec.state)
        {
            case MixRecorder.State.CountIn:
                var left = rec.CountInLeft(now, stage != null && stage.hasLoop);
                var inSeconds = left < 0 ? -1 : Math.Ceiling(left);
                if (Shows(rec.state, inSeconds)) txt_record.text = left < 0 ? "wait" : $"in {inSeconds:0}";
                glow.gameObject.SetActive(true);
                glow.color = new Color(1f, 0.2f, 0.25f, 0.35f);
                label.text = "REC";
                break;
            case MixRecorder.State.Recording:
            case MixRecorder.State.Stopping:
                var elapsed = Math.Floor(rec.Elapsed(now));
                if (Shows(MixRecorder.State.Recording, elapsed)) txt_record.text = $"{TimeSpan.FromSeconds(elapsed):m\\:ss}";
                glow.gameObject.SetActive(true);
                glow.color = new Color(1f, 0.2f, 0.25f, 0.5f + 0.4f * MathF.Sin((float)now * 6f));
                label.text = "STOP";
                break;
            default:
                if (Shows(rec.state, 0)) txt_record.text = "";
                glow.gameObject.SetActive(false);
                label.text = "REC";
                break;
        }
    }
}
