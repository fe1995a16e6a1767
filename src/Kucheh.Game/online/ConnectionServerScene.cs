using System.Collections;
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Online;

/// <summary>
/// The gate that waits for the backend before the menu: a "connecting" sign, or an error with a retry. It is a
/// scene of its own ("ConnectionServer"); it announces itself as the menu, so opened on its own it leads there.
/// </summary>
public sealed class ConnectionServerScene : SceneController
{
    public const string SceneName = "ConnectionServer";
    /// <summary>"A problem occurred while connecting to the server", stored shaped and in visual order.</summary>
    public const string FailedToConnectText = "ﺪﻣﺁ ﺶﯿﭘ ﯽﻠﻜﺸﻣ ﺭﻭﺮﺳ ﺎﺑ ﻁﺎﺒﺗﺭﺍ ﺭﺩ";
    /// <summary>"The device is not connected to the internet", stored shaped and in visual order.</summary>
    public const string NoInternetText = "ﺖﺴﯿﻧ ﻞﺼﺘﻣ ﺖﻧﺮﺘﻨﯾﺍ ﻪﺑ ﻩﺎﮕﺘﺳﺩ";

    public Label? ErrorText;
    public SceneObject? ConnectingObj;
    public SceneObject? ErrorPage;

    protected override void Awake() => MyScene = SceneEnum.Menu;

    protected override IEnumerator FirstFrame()
    {
        yield return base.FirstFrame();
        if (Core.Instance is null) yield break;
        Connect();
    }

    public void Connect()
    {
        ConnectingObj?.SetActive(true);
        ErrorPage?.SetActive(false);
        var server = ServerSystem.Instance;
        if (server is null)
        {
            onError(ServerSystem.Error.FailedToConnect);
            return;
        }
        server.Connect(onSucces, onError);
    }

    private void onSucces()
    {
        if (Object.IsGone) return;
        ConnectingObj?.SetActive(false);
        ErrorPage?.SetActive(false);
        Scenes.Load(SceneEnum.Menu, true);
    }

    private void onError(ServerSystem.Error error)
    {
        if (Object.IsGone) return;
        ConnectingObj?.SetActive(false);
        ErrorPage?.SetActive(true);
        if (ErrorText is not null) ErrorText.Text = error == ServerSystem.Error.NoInternet ? NoInternetText : FailedToConnectText;
    }

    [SceneBuilder(SceneName)]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject(SceneName);
        var controller = root.AddComponent<ConnectionServerScene>();
        var canvas = new SceneObject("Canvas", root);
        canvas.AddComponent<Canvas>().SortOrder = 50;
        var back = UiBuild.Stretch(canvas, "Backdrop");
        UiBuild.Image(back.Object, null, Palette.Ink, raycast: true);
        var connecting = UiBuild.Label(canvas, "Connecting", UiBuild.Center, Vector2.Zero, new Vector2(1400f, 120f), OnlineTexts.Get("Connection/Connecting"), 56f, Palette.Cream);
        controller.ConnectingObj = connecting.Object;
        var error = UiBuild.Panel(canvas, "ErrorPage", UiBuild.Center, Vector2.Zero, new Vector2(1200f, 520f), Palette.Panel).Object;
        controller.ErrorText = UiBuild.Label(error, "ErrorText", UiBuild.Top, new Vector2(0f, -150f), new Vector2(1100f, 140f), "", 54f, Palette.Ink, bold: true);
        UiBuild.TextButton(error, "Retry", UiBuild.Bottom, new Vector2(0f, 110f), new Vector2(380f, 110f), OnlineTexts.Get("Connection/Retry"), Palette.ButtonBlue, controller.Connect, 44f);
        controller.ErrorPage = error;
        error.SetActive(false);
    }
}
