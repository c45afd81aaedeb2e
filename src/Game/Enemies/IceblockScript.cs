using System.Collections;
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The ice blocks around a frozen enemy: they grow one after another, in order, about one per frame.</summary>
public partial class IceblockScript : Component
{
    /// <summary>The blocks, in the order they appear; each starts at scale zero.</summary>
    public SceneObject[] blocks = [];
    /// <summary>Seconds into the current block's growth.</summary>
    public float timeElapsed;
    /// <summary>Growth time of one block, seconds.</summary>
    public float time = 0.005f;

    /// <summary>Starts growing the blocks.</summary>
    public void PopupBlocks() => StartCoroutine(Grow());

    IEnumerator Grow()
    {
        for (int k = 0; k < blocks.Length; k++)
        {
            var b = blocks[k];
            timeElapsed = 0f;
            while (timeElapsed < time)
            {
                timeElapsed += Time.deltaTime;
                float t = time > 0f ? MathX.Clamp01(timeElapsed / time) : 1f;
                if (b != null) b.transform.localScale = new Vector3(t);
                yield return null;
            }
        }
    }
}
