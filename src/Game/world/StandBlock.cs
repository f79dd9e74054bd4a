/*
 * Makes a block fall apart on a timer after a touch by an object tagged Player. The trigger starts
 * a rented Crumble, which steps through its states with one break time between them, borrows Show
 * to swap the sprite, and finally deactivates the block.
 */
using System.Collections;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>A block that crumbles in three steps once the player touches it, then is gone.</summary>
public class StandBlock : Behaviour
{
    public Sprite?[] frame = Array.Empty<Sprite?>();
    public float _timeToBreak;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
        {
            RunRoutine(Break());
        }
    }

    public IEnumerator Break() => Crumble.Rent().Set(this);

    private void Show(SpriteRenderer? renderer, int index)
    {
        // A missing renderer or sprite keeps the present look; the timing runs on regardless.
        if (renderer != null && frame != null && index < frame.Length && frame[index] != null)
        {
            renderer.Sprite = frame[index];
        }
    }

    /// <summary>After each break time the next crumbled look; after the third the block is gone.</summary>
    private sealed class Crumble : RoutineBody<Crumble>
    {
        private StandBlock? _block;
        private SpriteRenderer? _renderer;
        private int _state;

        public Crumble Set(StandBlock block)
        {
            _block = block;
            return this;
        }

        protected override bool Step()
        {
            var block = _block!;
            switch (_state)
            {
                case 0:
                    // Nothing changes on screen yet. With a break time of 0.2 s, frame[1] shows at
                    // 0.2, frame[2] at 0.4, and the block goes at 0.6; frame[0] is not used.
                    _renderer = block.GetComponent<SpriteRenderer>();
                    break;
                case 1:
                case 2:
                    block.Show(_renderer, _state);
                    break;
                case 3:
                    // Moved on before deactivating, so a further Step would only return false.
                    _state = 4;
                    block.GameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
            _state++;
            WaitSeconds(block._timeToBreak);
            return true;
        }

        protected override void Clear()
        {
            _block = null;
            _renderer = null;
            // The body is reused, and one left at state 4 would end on its first step.
            _state = 0;
        }
    }
}
