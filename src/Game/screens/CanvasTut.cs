// CanvasTut: the "how to play" panel opened from the stage.
namespace MixCrew.Game.Screens;

public sealed class CanvasTut : PopupPanel { }
