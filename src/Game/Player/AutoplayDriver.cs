using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A scripted player that plays through the same input a person uses: each frame the host asks it for a tap
/// and delivers the tap it gets. It taps the start control on the menu, "next" on the win panel and "retry"
/// on the lose panel, once each panel has been on screen for a moment, at a point where the panel's button is
/// the topmost thing under the finger.
/// </summary>
public sealed class AutoplayDriver
{
    /// <summary>Seconds of real time a panel is shown before the driver taps it.</summary>
    public float settleTime = 0.5f;
    /// <summary>Least seconds of real time between two taps.</summary>
    public float tapSpacing = 1f;

    PanelType? _shown;
    float _shownFor;
    float _sinceTap = float.PositiveInfinity;
    readonly List<Button> _buttons = new();

    /// <summary>
    /// Call once per frame, before the frame runs. True with a screen point (pixels, origin bottom left) when the
    /// driver wants to tap there in this frame.
    /// </summary>
    public bool TryGetTap(out Vector2 screenPoint)
    {
        screenPoint = default;
        float dt = Time.unscaledDeltaTime;
        _sinceTap += dt;
        var pm = PanelManager.manager;
        PanelType? target = pm == null ? null
            : IsShown(pm, PanelType.win) ? PanelType.win
            : IsShown(pm, PanelType.lose) ? PanelType.lose
            : IsShown(pm, PanelType.menu) && !SA.IsGame ? PanelType.menu
            : null;
        if (target != _shown) { _shown = target; _shownFor = 0f; }
        else _shownFor += dt;
        if (pm == null || target is not PanelType panel || _shownFor < settleTime || _sinceTap < tapSpacing) return false;
        if (!FindTapPoint(pm, panel, out screenPoint)) return false;
        _sinceTap = 0f;
        return true;
    }

    static bool IsShown(PanelManager pm, PanelType type)
    {
        foreach (var p in pm.allPanels)
            if (p.panelType == type && p.sceneObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>The panel's main button (its largest interactable one) and a point on it that a tap reaches.</summary>
    bool FindTapPoint(PanelManager pm, PanelType type, out Vector2 point)
    {
        point = default;
        Button? best = null;
        float bestArea = 0f;
        foreach (var p in pm.allPanels)
        {
            if (p.panelType != type || !p.sceneObject.activeInHierarchy) continue;
            _buttons.Clear();
            p.sceneObject.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
            {
                if (!b.isActiveAndEnabled || !b.IsInteractable()) continue;
                var rt = b.GetComponent<RectTransform>();
                if (rt == null) continue;
                var r = rt.GetScreenRect();
                float area = r.width * r.height;
                if (area > bestArea) { bestArea = area; best = b; }
            }
        }
        if (best == null) return false;
        var rect = best.GetComponent<RectTransform>()!.GetScreenRect();
        // the centre first, then a grid over the button, for a point no other element covers
        if (Reaches(best, rect.center)) { point = rect.center; return true; }
        for (int iy = 1; iy < 6; iy++)
            for (int ix = 1; ix < 6; ix++)
            {
                var q = new Vector2(rect.x + rect.width * ix / 6f, rect.y + rect.height * iy / 6f);
                if (Reaches(best, q)) { point = q; return true; }
            }
        return false;
    }

    static bool Reaches(Button button, Vector2 screenPoint)
    {
        var hit = EventSystem.current.Raycast(screenPoint);
        return hit.gameObject != null && hit.gameObject.transform.IsChildOf(button.transform);
    }
}
