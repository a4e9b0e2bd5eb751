using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Field;

/// <summary>Shows a map object's animated tile: the sprite's frame follows the host's clock, as the tile layers' tiles do.</summary>
public sealed class AnimatedTileSprite : Component
{
    private SpriteRenderer? view;

    public Sprite[] Frames { get; set; } = [];

    public TileAnimation? Timing { get; set; }

    protected override void OnCreate() => view = Entity.Get<SpriteRenderer>();

    protected override void OnFrame()
    {
        if (view != null && Timing != null && Frames.Length == Timing.Frames.Length)
        {
            view.Sprite = Frames[Timing.IndexAt(Host.Time.Now)];
        }
    }
}
