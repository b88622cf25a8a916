// AdServices: the pair of ad services a run uses: the mediation service and the second service,
// both scripted, both visible, or both disabled (ads off).
namespace MixCrew.Services.Ads;

public sealed record AdServices(MediationService Mediation, DirectAdService Direct)
{
    public static AdServices Visible(VisibleAdOptions options) => new(new VisibleMediationService(options), new VisibleDirectAdService(options));

    public static AdServices Disabled() => new(new DisabledMediationService(), new DisabledDirectAdService());

    public static AdServices Scripted() => new(new ScriptedMediationService(), new ScriptedDirectAdService());

    public bool IsDisabled => Mediation is DisabledMediationService;
}
