using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// Makes room on the results panel for the final ranking while it has lines (online only): shows its caption and
/// grows the panel by one line's height per line.
/// </summary>
public sealed class RankingSection : Component, IAfterFrameCallback
{
    public SceneObject? caption;
    public Transform? list;
    public ElementRect? box;
    public float heightWithout;
    public float heightPerLine;
    public float heightOfCaption;

    public void OnAfterFrame()
    {
        if (caption is null || list is null) return;
        int lines = list.Children.Count(c => c.SceneObject is { IsAlive: true, Shown: true });
        bool any = lines > 0;
        if (caption.Shown != any) caption.SetShown(any);
        if (box is not null)
        {
            float height = heightWithout + (any ? heightOfCaption + lines * heightPerLine : 0);
            if (box.SizeBeyondAnchors.Y != height) box.SizeBeyondAnchors = box.SizeBeyondAnchors with { Y = height };
        }
    }
}
