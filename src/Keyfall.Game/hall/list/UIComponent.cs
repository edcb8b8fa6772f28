using Keyfall.Engine;

namespace Keyfall.Game.Hall;

/// <summary>Base of every row view of a <see cref="UIList"/>.</summary>
public abstract class UIComponent : Component
{
    /// <summary>Banner views are never pooled: each banner slot keeps its own.</summary>
    public const string BannerName = "Banner";

    public virtual void SetVisible(bool visible)
    {
        if (GameObject.ActiveSelf != visible) GameObject.SetActive(visible);
    }

    public void RecycleToPool(UIList list) => list.RecycleToPool(this);

    /// <summary>
    /// A view of row type <typeparamref name="T"/>: a pooled one of that very type when the list has one, else a new
    /// copy of <paramref name="template"/> under <paramref name="parent"/>. Banner views are always new.
    /// </summary>
    public static T CreateInstance<T>(GameObject template, GameObject parent, UIList list) where T : UIComponent
    {
        if (!typeof(UIBanner).IsAssignableFrom(typeof(T)) && list.GetUIComponent<T>() is { } pooled)
        {
            if (pooled.GameObject.Parent != parent) pooled.GameObject.SetParent(parent);
            return pooled;
        }
        var go = GameObject.Instantiate(template, parent);
        if (!go.ActiveSelf) go.SetActive(true);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"row template \"{template.Name}\" has no {typeof(T).Name}");
    }
}

/// <summary>A banner row view (the VIP card of the song list).</summary>
public class UIBanner : UIComponent
{
    /// <summary>Slides in from the other side with the list's entry animation.</summary>
    public virtual void PlayEntry(float delay, float duration) { }
}

/// <summary>One slot of the list: the view and the entry it shows (−1 when idle).</summary>
public sealed class UIListElement
{
    public UIComponent Com { get; }
    public int Index { get; set; } = -1;
    public bool IsRenderer { get; set; }

    public UIListElement(UIComponent com)
    {
        Com = com;
        com.SetVisible(false);
    }

    public void Hide()
    {
        Index = -1;
        IsRenderer = false;
        Com.SetVisible(false);
    }
}
