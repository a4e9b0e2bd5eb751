using System.Numerics;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Field;

/// <summary>
/// The area's camera: a 16:9 view that follows the lead character inside the area's tile map,
/// hands the walkable rectangle to the character, and starts the area's music.
/// </summary>
public sealed class CameraController : Component
{
    public Entity? player;
    public Entity? lightSource;
    public TileMap? tilemap;
    public Vector3 boundary1;
    public Vector3 boundary2;
    public float halfHeight;
    public float halfWidth;
    [Names(NameKind.Music)]
    public int musicToPlay;
    public bool musicStarted;

    protected override void OnCreate() => lightSource = Host.FindByName("Light Source");

    private Camera? camera;
    private (int Width, int Height) letterboxedFor;

    protected override void OnStart()
    {
        lightSource?.Hide();
        camera = Entity.Get<Camera>() ?? Host.Drawing.MainCamera;
        KeepLetterbox();
        player = PlayerController.instance?.Entity ?? Host.FindFirst<PlayerController>()?.Entity;
        var main = Host.Drawing.MainCamera ?? camera;
        if (main != null)
        {
            halfHeight = main.OrthographicSize;
            halfWidth = halfHeight * main.Aspect;
        }
        if (tilemap != null)
        {
            tilemap.CompressBounds();
            var (lower, upper) = tilemap.LocalBounds;
            boundary1 = lower + new Vector3(halfWidth, halfHeight, 0);
            boundary2 = upper - new Vector3(halfWidth, halfHeight, 0);
            PlayerController.instance?.SetBounds(lower, upper);
        }
    }

    /// <summary>The viewport that shows a 16:9 picture centred on a screen of the given size.</summary>
    public static RectF Letterbox(float screenWidth, float screenHeight)
    {
        float aspect = screenHeight <= 0 ? 16f / 9f : screenWidth / screenHeight;
        float scale = aspect / (16f / 9f);
        if (scale < 1)
        {
            return new RectF(0, (1 - scale) / 2, 1, scale);
        }
        float w = 1 / scale;
        return new RectF((1 - w) / 2, 0, w, 1);
    }

    /// <summary>Fits the 16:9 view to the window, again whenever the window changes size.</summary>
    private void KeepLetterbox()
    {
        var size = (Host.Display.Width, Host.Display.Height);
        if (camera != null && size != letterboxedFor)
        {
            letterboxedFor = size;
            camera.Viewport = Letterbox(size.Width, size.Height);
        }
    }

    protected override void OnLateFrame()
    {
        KeepLetterbox();
        if (player != null && !player.IsDestroyed)
        {
            var p = player.Position;
            var z = Entity.Position.Z;
            Entity.Position = new Vector3(
                PlayerController.Clamp(p.X, boundary1.X, boundary2.X),
                PlayerController.Clamp(p.Y, boundary1.Y, boundary2.Y),
                z);
        }
        else
        {
            var c = Entity.Position;
            Entity.Position = new Vector3(PlayerController.Clamp(c.X, boundary1.X, boundary2.X), PlayerController.Clamp(c.Y, boundary1.Y, boundary2.Y), c.Z);
        }
        if (!musicStarted)
        {
            musicStarted = true;
            AudioManager.instance?.PlayBGM(musicToPlay);
        }
    }
}

/// <summary>A background layer that moves at a fraction of the camera's position.</summary>
public sealed class ParallaxEffect : Component
{
    public Camera? mainCamera;
    public float xMovementSpeed = 0.3f;
    public float yMovementSpeed = 0.3f;

    protected override void OnCreate() => mainCamera ??= Host.Drawing.MainCamera;

    protected override void OnPhysicsStep()
    {
        mainCamera ??= Host.Drawing.MainCamera;
        if (mainCamera == null)
        {
            return;
        }
        var c = mainCamera.Entity.Position;
        Entity.Position = new Vector3(c.X * xMovementSpeed, c.Y * yMovementSpeed, 0);
    }
}

/// <summary>Marks the tile map that belongs to the interface layer of an area; it has no behaviour.</summary>
public sealed class SceneGUITilemap : Component
{
}
