using System.Numerics;

namespace Keyfall.Game.Gameplay;

/// <summary>Where the revive offer goes: the slot over the lost tile, its caption inside the screen.</summary>
public static class RevivePlacement
{
    /// <summary>Lays the revive slot over the lost tile; its caption is kept inside the screen (an edge lane would cut it).</summary>
    public static void Place(MainGameManager m, SliderClick tile)
    {
        var slot = m.misspanel?.Find("Slider");
        if (slot == null) return;
        slot.Transform.Position = tile.Transform.Position + new Vector2(0, m.sliderHeight * 0.5f);
        slot.Transform.SizeDelta = new Vector2(m.sliderWidth, m.sliderHeight);
        var cd = slot.Find("CountDown");
        if (cd != null) cd.Transform.SizeDelta = new Vector2(m.sliderWidth + 40, m.sliderHeight + 40);
        if (slot.Find("caption") is not { } caption) return;
        caption.Transform.AnchoredPosition = CaptionHome;
        var box = caption.Transform.WorldRect;
        var screen = m.misspanel!.Transform.WorldRect;
        // below the screen it goes over the tile instead, then both ways it is nudged inside
        if (box.Y < screen.Y + CaptionMargin)
            caption.Transform.AnchoredPosition = new Vector2(0, m.sliderHeight - CaptionHome.Y);
        box = caption.Transform.WorldRect;
        caption.Transform.AnchoredPosition += new Vector2(
            ScreenFit.Shift(box.X, box.X + box.Width, screen.X, screen.X + screen.Width, CaptionMargin),
            ScreenFit.Shift(box.Y, box.Y + box.Height, screen.Y, screen.Y + screen.Height, CaptionMargin));
    }

    /// <summary>Where the caption sits under the slot (its anchor is the slot's bottom centre).</summary>
    public static Vector2 CaptionHome => new(0, -70);
    public const float CaptionMargin = 16;
}
