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
            StartRoutine(Break());
        }
    }

    public IEnumerator Break()
    {
        var renderer = GetComponent<SpriteRenderer>();
        yield return new WaitForSeconds(_timeToBreak);
        Show(renderer, 1);
        yield return new WaitForSeconds(_timeToBreak);
        Show(renderer, 2);
        yield return new WaitForSeconds(_timeToBreak);
        GameObject.SetActive(false);
    }

    private void Show(SpriteRenderer? renderer, int index)
    {
        if (renderer != null && frame != null && index < frame.Length && frame[index] != null)
        {
            renderer.Sprite = frame[index];
        }
    }
}
