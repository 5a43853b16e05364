using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Frontend;

/// <summary>The app's first scene, built in code.</summary>
public static class LoginScene
{
    public const string Name = "Login";
    /// <summary>The first screen's only line: nothing connects from it yet, so it claims nothing.</summary>
    public const string StatusText = "İstemci açık · giriş ekranı henüz hazır değil · Esc ile çıkış";

    public const float StatusSize = 30f;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        // The session hub lives in this scene; after the first load the kept hub stays in
        // charge and the new copy removes itself.
        var hub = new SceneObject(nameof(Session.GameNetworkManager)).AddComponent<Session.GameNetworkManager>();
        if (!hub.IsDestroyed) World.StartSceneContent.Assign(hub);
        new SceneObject(nameof(LobbyUIController)).AddComponent<LobbyUIController>();

        var status = new SceneObject("LoginStatus");
        var label = status.AddComponent<ScreenLabel>();
        label.Text = StatusText;
        label.Centered = true;
        label.Size = StatusSize;
        label.Color = new Color(0.96f, 0.93f, 0.84f);
        status.AddComponent<CenterOnScreen>();
        status.AddComponent<BackKeyQuits>();
    }

    /// <summary>Keeps the status line in the middle of the window as it resizes.</summary>
    private sealed class CenterOnScreen : Component
    {
        protected override void Awake() => Place();
        protected override void Update() => Place();

        private void Place()
        {
            var label = GetComponent<ScreenLabel>();
            if (label != null) label.Position = new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        }
    }

    /// <summary>With nothing else open, the back key ends the app.</summary>
    private sealed class BackKeyQuits : Component
    {
        protected override void Update()
        {
            // The launcher's address modal takes the back key for itself.
            if (Runtime.Input.BackPressed && VelmoraLauncherOverlay.Instance is not { TookBackKeyThisFrame: true }) Runtime.RequestQuit();
        }
    }
}
