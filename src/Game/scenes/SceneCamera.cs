// SceneCamera: the camera the boot and menu scenes draw through, tagged so the engine's main camera
// finds it.
// Uses: content (Palette).
using MixCrew.Game.Content;

namespace MixCrew.Game.Scenes;

public static class SceneCamera
{
    public static Camera Menu()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 10f;
        cam.backgroundColor = Palette.Night;
        return cam;
    }
}
