// LoadingScreen: the boot scene's loading bar, a filled image tweened to a percentage.
using MixCrew.Engine;

namespace MixCrew.Game.Shell;

public sealed class LoadingScreen : MonoBehaviour
{
    public static LoadingScreen ins { get => RuntimeRegistry.Of<LoadingScreen>()!; set => RuntimeRegistry.Put(value); }
    public Image imgProgress = null!;

    public override void Awake() => ins = this;

    public void SetPercent(float to, float time) => imgProgress.DOFillAmount(to, time).SetEase(Ease.Linear);

    public void Close() => gameObject.SetActive(false);
}
