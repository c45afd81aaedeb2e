using QuarterTime.Engine;

namespace QuarterTime.Game;

// What the shooter takes over when the player changes form.
public partial class ShooterScript
{
    /// <summary>
    /// After a form change (the hands and arm controllers are the new form's): the shared aim target becomes the
    /// new right arm's, the right arm fires next, and the aim markers ride under the new hands.
    /// </summary>
    public void TakeFormAim()
    {
        if (rightShoulder_C?.aimTarget != null) aimTarget = rightShoulder_C.aimTarget;
        activeHand = rightShoulder_C;
        if (rightHand != null && rightAimTarget != null)
        {
            rightAimTarget.SetParent(rightHand, worldPositionStays: true);
            rightAimTarget.position = rightHand.position;
        }
        if (leftHand != null && leftAimTarget != null)
        {
            leftAimTarget.SetParent(leftHand, worldPositionStays: true);
            leftAimTarget.position = leftHand.position;
        }
        activeAimTarget = rightAimTarget;
    }
}
