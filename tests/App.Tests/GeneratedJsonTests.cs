// The game's JSON needs no reflection: the ahead-of-time compiled build cannot make serializer code
// for a type at run time, so a record that only the reflecting serializer could read would fail there
// alone. Every call the game's assemblies make into the serializer, JsonUtility or
// SettingsReader.ReadRecord is found in their IL; each must take generated metadata (or options that
// carry it), and every record type named at a call must be known to one of their generated contexts.
using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MixCrew.App.Tests;

public class GeneratedJsonTests
{
    static readonly Assembly[] GameAssemblies =
    [
        typeof(Program).Assembly,
        typeof(MixCrew.Desktop.DesktopHost).Assembly,
        typeof(MixCrew.Game.Shell.DataManager).Assembly,
        typeof(MixCrew.Services.ServiceHost).Assembly,
    ];

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    [Fact]
    public void Every_json_call_of_the_game_goes_through_generated_metadata_that_knows_its_record()
    {
        var contexts = GameAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(JsonSerializerContext)) && !t.IsAbstract)
            .Select(t => (JsonSerializerContext)t.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!)
            .ToList();
        Assert.NotEmpty(contexts);

        var calls = GameAssemblies.SelectMany(a => a.GetTypes()).SelectMany(t => t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            .SelectMany(m => CallsIn(m).Select(callee => (caller: m, callee)))
            .Where(c => IsJsonEntry(c.callee))
            .ToList();
        // The scan must see the calls it is there to check.
        Assert.Contains(calls, c => c.callee.DeclaringType == typeof(JsonUtility));
        Assert.Contains(calls, c => c.callee.Name == nameof(SettingsReader.ReadRecord));

        var faults = new List<string>();
        foreach (var (caller, callee) in calls)
        {
            var where = $"{caller.DeclaringType!.FullName}.{caller.Name} calls {callee.DeclaringType!.Name}.{callee.Name}";
            var parameters = callee.GetParameters().Select(p => p.ParameterType).ToList();
            bool generated = parameters.Any(p => typeof(JsonTypeInfo).IsAssignableFrom(p) || p == typeof(JsonSerializerContext) || p == typeof(IJsonTypeInfoResolver));
            bool withOptions = parameters.Contains(typeof(JsonSerializerOptions));
            // Options may stand for generated metadata only where the engine reads a record with the
            // caller's options (checked below); the serializer's own options overloads also take null.
            if (callee.DeclaringType == typeof(SettingsReader) ? !generated && !withOptions : !generated)
                faults.Add($"{where} without generated metadata");
            if (callee.IsGenericMethod)
                foreach (var record in callee.GetGenericArguments().Where(r => !r.IsGenericParameter))
                    if (!contexts.Any(c => c.GetTypeInfo(record) != null))
                        faults.Add($"{where} for {record.Name}, which no generated context knows");
        }

        // Options handed to the serializer carry the generated metadata as their resolver.
        foreach (var f in GameAssemblies.SelectMany(a => a.GetTypes()).SelectMany(t => t.GetFields(Declared))
                     .Where(f => f.IsStatic && f.FieldType == typeof(JsonSerializerOptions) && !f.DeclaringType!.ContainsGenericParameters
                                 && !f.DeclaringType.IsSubclassOf(typeof(JsonSerializerContext))))
            if (((JsonSerializerOptions?)f.GetValue(null))?.TypeInfoResolver is not JsonSerializerContext)
                faults.Add($"{f.DeclaringType!.FullName}.{f.Name}: options without a generated context as their resolver");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static bool IsJsonEntry(MethodBase m) =>
        m.DeclaringType == typeof(JsonSerializer)
        || (m.DeclaringType == typeof(JsonUtility) && m.Name is nameof(JsonUtility.ToJson) or nameof(JsonUtility.FromJson))
        || (m.DeclaringType == typeof(SettingsReader) && m.Name == nameof(SettingsReader.ReadRecord));

    static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods a method's body calls, loads or constructs, with its generic context applied.</summary>
    static IEnumerable<MethodBase> CallsIn(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            var op = il[i] == 0xFE ? Codes[(short)(0xFE00 | il[i + 1])] : Codes[il[i]];
            i += op.Size;
            if (op.OperandType == OperandType.InlineMethod)
                yield return m.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs)!;
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
