// DisabledDirectAdService: the second ad service when ads are off. It never starts and never loads;
// app-state notices still arrive, so the game's own bookkeeping goes on unchanged.
namespace MixCrew.Services.Ads;

public sealed class DisabledDirectAdService : DirectAdService
{
    protected override bool Enabled => false;
    protected override void BeginInitialize() { }
    protected override void BeginLoad(PendingLoad load) { }
    protected internal override void BeginShow(DirectFullScreenAd ad) { }
    protected internal override void OnBannerLoadRequested(DirectBannerView view, AdRequest request) { }
}
