// TestReadData: a self-test of the table reader. On start it reads its first asset as a miner table
// and every further asset as a soldier table, and logs each row's cells, concatenated, as one
// information line; before each soldier table it logs the asset's index at error level.
// A row that lacks one of the table's columns stops the run with that failure.
using System.Text;

namespace MixCrew.Game.Kit;

public sealed class TestReadData : MonoBehaviour
{
    public TextAsset?[] assets = Array.Empty<TextAsset?>();

    public const string INDEX = "INDEX";
    public const string UNIT_ID = "UNIT_ID";
    public const string STANDING_GROUP = "STANDING_GROUP";
    public const string HP = "HP";
    public const string MOVE_SPEED = "MOVE_SPEED";
    public const string FIND_TARGET_TYPE = "FIND_TARGET_TYPE";
    public const string PRICE = "PRICE";
    public const string BODY_SIZE = "BODY_SIZE";
    public const string SPACE = "SPACE";
    public const string SPAWN_TIME = "SPAWN_TIME";
    public const string PRODUCTION = "PRODUCTION";
    public const string CAPACITY = "CAPACITY";
    public const string MINING_CAPACITY = "MINING_CAPACITY";
    public const string DAMAGE = "DAMAGE";
    public const string ATTACK_SPEED = "ATTACK_SPEED";
    public const string ATTACK_RANGE = "ATTACK_RANGE";
    public const string TRIGGER_DAMAGE = "TRIGGER_DAMAGE";
    public const string VIEW_RANGE = "VIEW_RANGE";

    static readonly string[] minerColumns =
    {
        INDEX, UNIT_ID, STANDING_GROUP, HP, MOVE_SPEED, FIND_TARGET_TYPE, PRICE, BODY_SIZE, SPACE, SPAWN_TIME,
        PRODUCTION, CAPACITY, MINING_CAPACITY,
    };

    static readonly string[] soldierColumns =
    {
        INDEX, UNIT_ID, STANDING_GROUP, HP, MOVE_SPEED, FIND_TARGET_TYPE, PRICE, BODY_SIZE, SPACE, SPAWN_TIME,
        DAMAGE, ATTACK_SPEED, ATTACK_RANGE, TRIGGER_DAMAGE, VIEW_RANGE,
    };

    public override void Start()
    {
        ReadMiner(assets[0]);
        for (var k = 1; k < assets.Length; k++)
        {
            Debug.LogError(k);
            ReadSoldier(assets[k]);
        }
    }

    public void ReadMiner(TextAsset? asset) => LogRows(asset, minerColumns);

    public void ReadSoldier(TextAsset? asset) => LogRows(asset, soldierColumns);

    static void LogRows(TextAsset? asset, string[] columns)
    {
        var sb = new StringBuilder();
        foreach (var row in CSVReader.Read(asset))
        {
            sb.Clear();
            foreach (var column in columns) sb.Append(row[column]);
            Debug.Log(sb.ToString());
        }
    }
}
