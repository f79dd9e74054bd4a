using System.Collections;
using System.Globalization;
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level intro on the ready overlay: "LEVEL n READY!!!" on a two-part curtain, which slides
/// open after 2 seconds; half a second later the intro switches itself off. The player is held
/// until then: nothing of the level can be seen before.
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

    /// <summary>True once the curtain has slid open (or was cut off at the intro's end): the level can be seen.</summary>
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        if (levelText != null)
        {
            levelText.Text = "LEVEL " + LevelLoader.LevelPlayed(Engine).ToString(CultureInfo.InvariantCulture) + " READY!!!";
        }
        RunRoutine(Disable());
    }

    public IEnumerator Disable() => Curtain.Rent().Set(this);

    /// <summary>Slides a curtain half linearly from start to end in <see cref="_time"/> seconds of game time.</summary>
    public IEnumerator MoveObject(Transform half, Vector3 start, Vector3 end) =>
        CommonMoveObject.MoveObject(half, start, end, _time);

    /// <summary>Two seconds of the intro, the curtain's slide, half a second more, then the intro switches off.</summary>
    private sealed class Curtain : RoutineBody<Curtain>
    {
        private OpenGame? _intro;
        private int _state;

        public Curtain Set(OpenGame intro)
        {
            _intro = intro;
            return this;
        }

        protected override bool Step()
        {
            var intro = _intro!;
            switch (_state)
            {
                case 0:
                    _state = 1;
                    WaitSeconds(2f);
                    return true;
                case 1:
                    _state = 2;
                    if (intro._top != null)
                    {
                        var p = intro._top.Transform.Position;
                        intro.RunRoutine(intro.MoveObject(intro._top.Transform, p, p + new Vector3(0f, SlideDistance, 0f)));
                    }
                    if (intro._bottom != null)
                    {
                        var p = intro._bottom.Transform.Position;
                        intro.RunRoutine(intro.MoveObject(intro._bottom.Transform, p, p - new Vector3(0f, SlideDistance, 0f)));
                    }
                    WaitSeconds(0.5f);
                    return true;
                case 2:
                    _state = 3;
                    intro.IsOpen = true;
                    intro.GameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _intro = null;
            _state = 0;
        }
    }
}
