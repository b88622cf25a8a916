// SettingsError: a value of a settings or data file that cannot be used. Every such fault reads the
// same way, "file: field: problem", so a player or an author finds the place without guessing which
// reader wrote it. Fields in brackets ("(file)", "(top level)") name a place rather than a member.
namespace MixCrew.Engine;

public class SettingsError : Exception
{
    public string File { get; }
    public string Field { get; }
    public string Problem { get; }

    public SettingsError(string file, string field, string problem, Exception? inner = null)
        : base($"{file}: {field}: {problem}", inner)
    {
        File = file; Field = field; Problem = problem;
    }
}
