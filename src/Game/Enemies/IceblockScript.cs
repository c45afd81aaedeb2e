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

    // made with the script and used by every growth that finds it free (a freeze comes with a kill: nothing is
    // made for it in play)
    readonly GrowSteps _grow;

    public IceblockScript() { _grow = new GrowSteps(this); }

    /// <summary>Starts growing the blocks.</summary>
    public void PopupBlocks() => Routine.Run(this, (_grow.running ? new GrowSteps(this) : _grow).Begin());

    /// <summary>
    /// The growth's steps: for each block in turn, its scale follows the elapsed time of its growth, one step a
    /// frame, until <see cref="time"/> has passed.
    /// </summary>
    sealed class GrowSteps(IceblockScript script) : IEnumerator
    {
        int _block;
        bool _inBlock;
        public bool running { get; private set; }
        public object? Current => null;

        public GrowSteps Begin()
        {
            _block = 0;
            _inBlock = false;
            running = true;
            return this;
        }

        public bool MoveNext()
        {
            var s = script;
            var blocks = s.blocks;
            while (_block < blocks.Length)
            {
                if (!_inBlock)
                {
                    s.timeElapsed = 0f;
                    _inBlock = true;
                }
                if (s.timeElapsed < s.time)
                {
                    s.timeElapsed += Time.deltaTime;
                    float t = s.time > 0f ? MathX.Clamp01(s.timeElapsed / s.time) : 1f;
                    var b = blocks[_block];
                    if (b != null) b.transform.localScale = new Vector3(t);
                    return true;
                }
                _inBlock = false;
                _block++;
            }
            running = false;
            return false;
        }

        public void Reset() => Begin();
    }
}
