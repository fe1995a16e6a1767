/*
 * Builds the loading, pause and shop screens under the city's canvases, and the camera, sky and
 * ambient sound as objects of their own, storing each component on the city's GamePlay, through
 * which story code reaches them.
 */
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story;

// The plain screens and camera of the stand-ins; the world side's own parts replace this file.
public static partial class StoryWorldParts
{
    static partial void ScreensAndCamera(StoryCity city)
    {
        var gp = city.GamePlay;
        var loading = new SceneObject("BlackLoading", city.Canvases);
        gp.BlackLoading = loading.AddComponent<Story_BlackLoading>();
        // Hidden only after its component is attached and stored; Show switches the object on
        // again when needed.
        loading.SetActive(false);
        var pause = new SceneObject("Pause", city.Canvases);
        gp._pause = pause.AddComponent<Story_Pause>();
        var shop = new SceneObject("ShopPage", city.Canvases);
        gp.ShopPage = shop.AddComponent<Story_ShopPage>();
        var cam = new SceneObject("StoryCamera");
        var lens = cam.AddComponent<Kucheh.Platform.Graphics.Camera>();
        gp.MyCamera = cam.AddComponent<Story_Camera>();
        gp.MyCamera.MyCamera = lens;
        gp.MyCamera.Camera = cam.Transform;
        gp._sky = new SceneObject("Sky").AddComponent<Story_Sky>();
        gp.Ambient = new SceneObject("Ambient").AddComponent<Story_AmbientSfx>();
    }
}
