using System.Collections;
using System.Globalization;
using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level intro on the ready overlay: "LEVEL n READY!!!" on a two-part curtain, which slides
/// open after 2 seconds; half a second later the intro switches itself off.
/// </summary>
public sealed class OpenGame : Behaviour
{
    /// <summary>How far each curtain half travels, in canvas units.</summary>
    public const float SlideDistance = 500f;

    public UIImage? _top;
    public UIImage? _bottom;
    public UIText? levelText;

    /// <summary>Duration of one curtain slide in seconds.</summary>
    public float _time = 0.5f;

    protected override void Awake()
    {
        if (levelText != null)
        {
            levelText.Text = "LEVEL " + Engine.Store.GetInt(StoreKeys.CurrentLevel).ToString(CultureInfo.InvariantCulture) + " READY!!!";
        }
        StartRoutine(Disable());
    }

    public IEnumerator Disable()
    {
        yield return new WaitForSeconds(2f);
        if (_top != null)
        {
            var p = _top.Transform.Position;
            StartRoutine(MoveObject(_top.Transform, p, p + new Vector3(0f, SlideDistance, 0f)));
        }
        if (_bottom != null)
        {
            var p = _bottom.Transform.Position;
            StartRoutine(MoveObject(_bottom.Transform, p, p - new Vector3(0f, SlideDistance, 0f)));
        }
        yield return new WaitForSeconds(0.5f);
        GameObject.SetActive(false);
    }

    /// <summary>Slides a curtain half linearly from start to end in <see cref="_time"/> seconds of game time.</summary>
    public IEnumerator MoveObject(Transform half, Vector3 start, Vector3 end)
    {
        if (_time <= 0f)
        {
            half.Position = end;
            yield break;
        }
        float rate = 1f / _time;
        float i = 0f;
        while (i < 1f)
        {
            i += Time.DeltaTime * rate;
            half.Position = Vector3.Lerp(start, end, MathF.Min(i, 1f));
            yield return null;
        }
    }
}
