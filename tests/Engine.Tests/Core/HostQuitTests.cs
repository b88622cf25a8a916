/*
 * Runs a game until a behaviour quits it, then opens a second host on the same folder to show that
 * the value stored in OnApplicationQuit reached the disk.
 */
namespace MixCrew.Engine.Tests.Core;

public class HostQuitTests
{
    sealed class QuitAtFrame : MonoBehaviour
    {
        public int frame, updates;
        public override void Update()
        {
            if (++updates == frame) Application.Quit();
        }
        public override void OnApplicationQuit() => PlayerPrefs.SetInt("quit-at", updates);
    }

    [Fact]
    public void A_quit_asked_for_by_game_code_ends_the_run_after_that_frame_with_its_save()
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-quit-").FullName;
        try
        {
            QuitAtFrame? q = null;
            using (var host = HeadlessHost.InFolder(dir))
            {
                host.RegisterScene("S", () => q = new GameObject("Q").AddComponent<QuitAtFrame>());
                host.Start("S");
                q!.frame = 5;
                // Asks for more than five frames, so a count of 5 shows that the quit cut the run
                // short.
                host.Advance(10);
                Assert.True(host.Runtime.HasQuit);
                Assert.Equal(5, q.updates);
            }
            // The first host is disposed by now, so the value can only come from the folder.
            using var again = HeadlessHost.InFolder(dir);
            Assert.Equal(5, again.Runtime.Store.GetInt("quit-at"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
