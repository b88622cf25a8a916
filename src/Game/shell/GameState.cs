// GameState: where the player is; set through GameManager.ChangeState.
namespace MixCrew.Game.Shell;

public enum GameState { MainMenu = 0, GamePlay = 1, Finish = 2 }
