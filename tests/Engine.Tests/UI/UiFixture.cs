using System.Numerics;

namespace QuarterTime.Engine.Tests.UI;

/// <summary>Small builders for UI trees, and a component that records what the game sees of the pointer.</summary>
internal static class Ui
{
    /// <summary>Points the content folder at the repository's (the fonts live there), wherever the tests were built.</summary>
    public static void UseRepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Resources.contentRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public static Canvas Canvas(string name = "Canvas", int order = 0, float match = 0f)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        o.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        return c;
    }

    /// <summary>An image anchored at the canvas's lower-left corner, positioned in canvas units by its lower-left corner.</summary>
    public static Image Image(Transform parent, string name, float x, float y, float w, float h, bool blocks = true)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.raycastTarget = blocks;
        o.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    public static (Button button, List<string> clicks) Button(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = Image(parent, name, x, y, w, h);
        var b = img.sceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>Taps a screen point and runs the press frame and the release frame.</summary>
    public static void TapAndRelease(this HeadlessHost host, float x, float y)
    {
        host.Tap(x, y);
        host.Step(2);
    }
}

/// <summary>Stands in for game code: records every frame in which it saw the pointer go down.</summary>
internal sealed class PointerProbe : Component
{
    public int downs, ups;
    public bool overUi;
    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) { downs++; overUi = EventSystem.current.IsPointerOverGameObject(); }
        if (Input.GetMouseButtonUp(0)) ups++;
    }
}

/// <summary>Records the pointer events it receives.</summary>
internal sealed class HandlerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> events = new();
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
}
