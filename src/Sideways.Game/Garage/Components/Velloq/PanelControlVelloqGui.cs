using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Velloq.VelloqGui;

/// <summary>
/// A paged panel browser: the children of <see cref="panelTransform"/> are the pages, one shown at a time; the title
/// shows the page's name (underscores as spaces), the arrow buttons and the left and right arrow keys page through.
/// </summary>
public sealed class PanelControlVelloqGui : Component, IFrameCallback
{
    public int page;
    public bool isReady;
    public List<SceneObject> panels = [];
    public Text? textTitle;
    public Transform? panelTransform;
    public Button? buttonPrev;
    public Button? buttonNext;

    protected override void OnStart()
    {
        textTitle = FindText(Transform);
        buttonPrev?.Clicked.Add(Click_Prev);
        buttonNext?.Clicked.Add(Click_Next);
        if (panelTransform is not null)
            foreach (var child in panelTransform.Children.ToArray())
            {
                panels.Add(child.SceneObject);
                child.SceneObject.SetShown(false);
            }
        if (page >= 0 && page < panels.Count) panels[page].SetShown(true);
        isReady = true;
        CheckControl();
    }

    public void OnFrame()
    {
        if (panels.Count == 0 || !isReady) return;
        if (Host.Input.WasPressed("<Keyboard>/leftArrow")) Click_Prev();
        else if (Host.Input.WasPressed("<Keyboard>/rightArrow")) Click_Next();
    }

    public void CheckControl()
    {
        if (textTitle is not null && page >= 0 && page < panels.Count) textTitle.Value = panels[page].Name.Replace('_', ' ');
        SetArrowActive();
    }

    public void SetArrowActive()
    {
        buttonPrev?.SceneObject.SetShown(page > 0);
        buttonNext?.SceneObject.SetShown(page < panels.Count - 1);
    }

    public void Click_Prev()
    {
        if (page <= 0) return;
        Show(page - 1);
    }

    public void Click_Next()
    {
        if (page >= panels.Count - 1) return;
        Show(page + 1);
    }

    private void Show(int next)
    {
        if (page >= 0 && page < panels.Count) panels[page].SetShown(false);
        page = next;
        panels[page].SetShown(true);
        CheckControl();
    }

    /// <summary>The first text label on this object or below it, depth first in sibling order.</summary>
    private static Text? FindText(Transform t)
    {
        if (t.SceneObject.GetComponent<Text>() is { } own) return own;
        foreach (var child in t.Children)
            if (FindText(child) is { } found) return found;
        return null;
    }
}
