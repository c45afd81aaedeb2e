using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// A gun in a hand (the player's and the enemies'). A shot kicks it toward the recoil pose and back to where it
/// rests along a quadratic curve: each frame the curve starts from where the gun is, through the recoil pose, to
/// the rest pose, so the gun is drawn back early and settles where it started.
/// </summary>
public class WeaponScript : Component
{
    /// <summary>The recoil runs.</summary>
    public bool recoil;
    /// <summary>The gun's local position before its first frame.</summary>
    public Vector3 startPos;
    /// <summary>The kicked pose: a sibling of the gun whose local position and rotation are the recoil pose.</summary>
    public Transform? recoilPos;
    /// <summary>The gun's local rotation before its first frame.</summary>
    public Quaternion startRot = Quaternion.Identity;
    public float recoilElapsed;
    /// <summary>Seconds one recoil takes.</summary>
    public float recoilTime = 0.25f;

    protected override void Start()
    {
        startPos = transform.localPosition;
        startRot = transform.localRotation;
    }

    protected override void Update() => Recoil();

    /// <summary>Starts (or restarts) a recoil.</summary>
    public void ActivateRecoil()
    {
        recoilElapsed = 0f;
        recoil = true;
    }

    /// <summary>One frame of the recoil.</summary>
    public void Recoil()
    {
        if (!recoil) return;
        recoilElapsed += Time.deltaTime;
        float t = recoilTime > 0f ? recoilElapsed / recoilTime : 1f;
        Vector3 kickPos = recoilPos != null ? recoilPos.localPosition : startPos;
        Quaternion kickRot = recoilPos != null ? recoilPos.localRotation : startRot;
        var tr = transform;
        tr.localPosition = CurveManager.CurveUnclamped(tr.localPosition, kickPos, startPos, t);
        tr.localRotation = CurveManager.Curve(tr.localRotation, kickRot, startRot, t);
        if (recoilElapsed > recoilTime)
        {
            recoilElapsed = 0f;
            recoil = false;
            // the last frame's t lies a little past 1, where the unclamped curve overshoots the rest pose by an
            // amount that depends on the frame time; the gun comes to rest exactly where it started
            tr.localPosition = startPos;
            tr.localRotation = startRot;
        }
    }
}
