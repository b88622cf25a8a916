// RecordLook: how the record button shows the recorder: a count-in on the loop ring before the
// recording begins, then a glow around the button and the elapsed time while it runs.
// Uses: mixes (MixManager, MixRecorder); stage (IngameManager).
using MixCrew.Engine;
using MixCrew.Game.Mixes;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Screens;

public sealed class RecordLook : MonoBehaviour
{
    public Image glow = null!;
    public Text label = null!;
    /// <summary>The text over the ring: the count-in, then the elapsed time.</summary>
    public Text txt_record = null!;

    public override void Update()
    {
        var rec = MixManager.ins.recorder;
        var now = Time.timeAsDouble;
        var stage = IngameManager.ins.Exists() ? IngameManager.ins : null;
        switch (rec.state)
        {
            case MixRecorder.State.CountIn:
                var left = rec.CountInLeft(now, stage != null && stage.hasLoop);
                txt_record.text = left < 0 ? "wait" : $"in {Math.Ceiling(left):0}";
                glow.gameObject.SetActive(true);
                glow.color = new Color(1f, 0.2f, 0.25f, 0.35f);
                label.text = "REC";
                break;
            case MixRecorder.State.Recording:
            case MixRecorder.State.Stopping:
                var t = TimeSpan.FromSeconds(Math.Floor(rec.Elapsed(now)));
                txt_record.text = $"{t:m\\:ss}";
                glow.gameObject.SetActive(true);
                glow.color = new Color(1f, 0.2f, 0.25f, 0.5f + 0.4f * MathF.Sin((float)now * 6f));
                label.text = "STOP";
                break;
            default:
                txt_record.text = "";
                glow.gameObject.SetActive(false);
                label.text = "REC";
                break;
        }
    }
}
