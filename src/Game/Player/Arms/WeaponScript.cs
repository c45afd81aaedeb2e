using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// A gun in a hand (the player's and the enemies'). A shot kicks it out to the recoil pose and back to where it
/// rests along a quadratic curve fixed when the recoil starts: from the pose the gun had then, through the recoil
/// pose half way, to the rest pose. The curve runs on the recoil's elapsed time, so it is the same at any frame
/// rate, and it ends exactly at the rest pose.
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
        var tr = transform;
        if (recoilElapsed <= 0f) BeginCurve(tr.localPosition, tr.localRotation);
        recoilElapsed += Time.deltaTime;
        float t = recoilTime > 0f ? MathX.Clamp01(recoilElapsed / recoilTime) : 1f;
        tr.localPosition = CurveManager.CurveUnclamped(_fromPos, _controlPos, startPos, t);
        tr.localRotation = CurveManager.Curve(_fromRot, _controlRot, startRot, t);
        if (recoilElapsed > recoilTime)
        {
            recoilElapsed = 0f;
            recoil = false;
            tr.localPosition = startPos;
            tr.localRotation = startRot;
        }
    }

    Vector3 _fromPos, _controlPos;
    Quaternion _fromRot = Quaternion.Identity, _controlRot = Quaternion.Identity;

    /// <summary>
    /// Fixes this recoil's curve: from the gun's pose now to its rest pose, with the control point set so that
    /// the curve passes through the recoil pose half way.
    /// </summary>
    void BeginCurve(Vector3 pos, Quaternion rot)
    {
        Vector3 kickPos = recoilPos != null ? recoilPos.localPosition : startPos;
        Quaternion kickRot = recoilPos != null ? recoilPos.localRotation : startRot;
        _fromPos = pos;
        _fromRot = rot;
        // a quadratic at its middle is a quarter of each end plus half its control point
        _controlPos = 2f * kickPos - (pos + startPos) * 0.5f;
        Quaternion mid = Quaternion.Normalize(Quaternion.Lerp(rot, startRot, 0.5f));
        Quaternion toKick = kickRot * Quaternion.Inverse(mid);
        _controlRot = Quaternion.Normalize(toKick * toKick * mid);
    }
}
