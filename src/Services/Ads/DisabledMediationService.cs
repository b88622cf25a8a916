// DisabledMediationService: the mediation service when ads are off (no settings, or settings that
// cannot be used). It never starts, never loads and never shows; the game goes on as with no fill.
namespace MixCrew.Services.Ads;

public sealed class DisabledMediationService : MediationService
{
    protected override bool Enabled => false;
    protected override void BeginInitialize() { }
    protected override void BeginLoad(FullScreenSlot slot) { }
    protected override void BeginShow(AdShow show) { }
}
