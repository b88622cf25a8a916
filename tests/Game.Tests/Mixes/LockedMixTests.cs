// A mix saved with a sound unlocked by a rewarded ad, loaded in the next launch (where the unlock is
// gone): every other sound is placed, the locked one's character waits with the lock, and a tap on
// that character offers the usual rewarded unlock, which places the sound there. Never refused.
using MixCrew.Game.Tests.Ads;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Tests.Mixes;

public sealed class LockedMixTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-locked-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    const int LockedIcon = 4; // the last of the first family

    AdsFixture Launch() => new AdsFixture(dataDir: dir, script: (m, _) => m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled)).BootToMenu();

    static void WatchRewarded(AdsFixture f)
    {
        f.Deliver(2);
        f.Mediation.Rewarded.Reward();
        f.Mediation.Rewarded.Close();
        f.Deliver(2);
    }

    static Item Item(AdsFixture f, int n) => f.Host.Find("Item" + n).GetComponent<Item>()!;
    static CharacterItem Character(AdsFixture f, int i) => f.Host.Find("Character" + i).GetComponent<CharacterItem>()!;

    [Fact]
    public void A_saved_mix_with_an_ad_unlocked_sound_loads_next_launch_with_that_friend_waiting_one_tap_from_the_unlock()
    {
        Assert.True(MixCrew.Game.Stage.Item.IsLocked(LockedIcon));
        string code;
        using (var first = Launch())
        {
            first.Play();
            first.Host.Tap(HeadlessHost.ScreenPointOf(first.Host.Find("Item" + LockedIcon)));
            WatchRewarded(first);
            Assert.False(Item(first, LockedIcon).isAds);
            first.DragItemTo(0, 0);
            first.DragItemTo(LockedIcon, 2);
            first.DragItemTo(7, 5);
            first.Host.TapObject("Btn_SaveMix");
            code = Assert.Single(MixManager.ins.library.Saved).code;
        }

        using var f = Launch();
        UIManager.ins.CloseUI(UIID.UICRate); // the second launch's menu asks for a rating
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        f.Host.TapObject("CanvasMyMixes/Panel/Saved0/Btn_LoadSaved");
        f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins.queueSounds.Count == 2, 5, "the mix on the stage");
        Assert.Equal(new Mix(0, new[] { 0, -1, -1, -1, -1, 7, -1 }), StageMix.Read(IngameManager.ins, 0));
        var waiting = Character(f, 2);
        Assert.False(waiting.isActive);
        Assert.True(Item(f, LockedIcon).isAds, "the unlock was this launch's to make");
        Assert.Same(Item(f, LockedIcon), waiting.lockedFor);
        Assert.True(waiting.obj_locked.activeInHierarchy);
        Assert.True(waiting.obj_waiting.activeInHierarchy);
        Assert.DoesNotContain(f.Log(LogLevel.Warning), t => t.Contains("is locked", StringComparison.Ordinal));
        Assert.Contains("tap its friend with the lock", MixManager.ins.txt_message!.text);

        // One tap on the waiting friend: the rewarded ad, then the sound takes its place.
        var requests = f.Mediation.Rewarded.ShowRequests;
        f.Host.StepFrames(1); // the lock has had its first frame: a press reaches only a started behaviour
        f.Host.Tap((Vector2)Camera.main!.WorldToScreenPoint(f.Host.Find("Pos2").transform.position));
        WatchRewarded(f);
        Assert.Equal(requests + 1, f.Mediation.Rewarded.ShowRequests);
        Assert.True(waiting.isActive);
        Assert.Null(waiting.lockedFor);
        Assert.False(waiting.obj_locked.activeSelf);
        Assert.Equal(code, MixManager.ins.codes.Encode(StageMix.Read(IngameManager.ins, 0)));
    }

    [Fact]
    public void A_friend_kept_for_a_locked_sound_can_be_given_another_and_the_later_unlock_leaves_it_alone()
    {
        using var f = Launch();
        Assert.Null(MixManager.ins.LoadCode(MixManager.ins.codes.Encode(new Mix(0, new[] { LockedIcon, -1, -1, -1, -1, -1, -1 }, muted: 0))));
        f.Host.StepUntil(() => IngameManager.ins.Exists() && Character(f, 0).lockedFor != null, 5, "the friend waits");
        f.DragItemTo(1, 0);
        Assert.True(Character(f, 0).isActive);
        Assert.Null(Character(f, 0).lockedFor);
        Assert.False(Character(f, 0).obj_locked.activeSelf);

        f.Host.Tap(HeadlessHost.ScreenPointOf(f.Host.Find("Item" + LockedIcon)));
        WatchRewarded(f);
        Assert.False(Item(f, LockedIcon).isAds);
        Assert.False(Item(f, LockedIcon).done, "unlocked in the tray, not dropped on the taken friend");
        Assert.Same(IngameManager.ins.curLevel.soundPlayers[1], Character(f, 0).curSoundPlayer);
    }
}
