/*
 * Prepares a ground, a player root with its scripts disabled, and a host, then lets each test
 * build the form it needs below that root through Player. No frame is stepped here, so the test
 * decides when the scene starts to run.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using StandardAssets;

namespace QuarterTime.Game.Tests.Characters;

/// <summary>A built character under a stand-in player (runner and shooter present but idle), on a ground.</summary>
internal sealed class CharacterFixture
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists before the first
    /// scene object is created.
    /// </summary>
    public readonly HeadlessHost host = new();
    public readonly SceneObject root;
    public readonly PlayerScript player;
    public readonly ShooterScript shooter;

    public CharacterFixture(bool levelPlay = true)
    {
        // Static state, written on every construction so that a value left by an earlier test does
        // not carry over.
        SA.IsGame = levelPlay;
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);

        root = new SceneObject("Player");
        // the runner and shooter only answer questions here; their own frames stay off
        player = root.AddComponent<PlayerScript>();
        player.enabled = false;
        shooter = root.AddComponent<ShooterScript>();
        shooter.enabled = false;
        shooter.aimTarget = new SceneObject("Shooter Aim Target").transform;
    }

    public PlayerFormParts Player(CharacterTypes form = CharacterTypes.Stickman)
    {
        var holder = new SceneObject("Model Holder", root.transform);
        holder.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        return CharacterBuilder.BuildPlayerForm(form, holder.transform);
    }

    public static float W(HandWeightScript arm) => arm.weightController!.targetPositionWeight;
    public static float H(HandWeightScript arm) => arm.headWeightController!.weight;
}
