// PlayerData: the one persisted player record. Member order is the stored format's order.
namespace MixCrew.Game.Shell;

public sealed class PlayerData
{
    // settings
    public bool isNew = true;
    public bool isMusic = true;
    public bool isSound = true;
    public bool isVibrate = true;
    public bool isNoAds = false;
    public int starRate = -1;
    // game values
    public int gold = 0;
    public int cup = 0;
    public int level = 0;
    public int idSkin = 0;
    public bool showAOAFirstTime = false;
    public int countRaHome = 0;
    // analytics values
    public string timeInstall = "";
    public int timeLastOpen = 0;
    public int timeInstallforFirebase = 0;
    public int daysPlayed = 0;
    public int sessionCount = 0;
    public int playTime = 0;
    public int playTime_Session = 0;
    public int dieCount_levelCur = 0;
    public int firstDayLevelPlayed = 0;
}
