using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// Kinematic mover of every walking, jumping and falling character. It owns a velocity, adds gravity
/// once per frame and shortens the frame's displacement with ray casts against <see cref="PlatformMask"/>
/// so the box stops at walls, floors and ceilings, walks slopes up to the slope limit and rides what it
/// stands on. Owners only change the velocity through the force operations, ask for jumps and read
/// <see cref="State"/> after the move.
/// </summary>
public class CharacterController2D : Behaviour
{
    // These constants keep the camelCase names the controller has always used (the ray maths reads better
    // with them), not the PascalCase the build asks of private constants.
#pragma warning disable IDE1006
    private const float skinWidth = 0.02f;
    private const int totalHorizontalRays = 8;
    private const int totalVerticalRays = 4;
#pragma warning restore IDE1006

    // Degrees to radians the way the slope maths has always done it (single precision).
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;

    // Lengthens the down-slope probe so it still reaches a 75° surface from the middle of the feet.
    internal static readonly float slopeLimitTangent = MathF.Tan(75f * DegToRad);

    /// <summary>Layers whose colliders block this character; must not hold the character's own layer.</summary>
    public LayerMask PlatformMask;

    public ControllerParameters2D DefaultParameters = new();

    private ControllerState2D _state = new();
    private bool _handleCollisions = true;
    private SceneObject? _standingOn;
    private Vector3 _platformVelocity;
#pragma warning disable IDE1006
    private Vector2 velocity;
    private Transform _transform = null!;
    private Vector3 localScale;
    private BoxCollider2D boxCollider = null!;
    private ControllerParameters2D? overrideParameters;
    private Vector3 raycastTopLeft;
    private Vector3 raycastBottomRight;
    private Vector3 raycastBottomLeft;
    private float jumpIn;
    private SceneObject? lastStandingOn;
    private Vector3 activeGlobalPlatformPoint;
    private Vector3 activeLocalPlatformPoint;
    private float verticalDistanceBetweenRays;
    private float horizontalDistanceBetweenRays;
#pragma warning restore IDE1006
    private Physics2D _physics = null!;

    /// <summary>
    /// Replaces the physics world's ray cast. Tests feed surfaces here that a world of axis-aligned
    /// boxes cannot hold (slopes, leaning walls). Unset in the game, so the cast stays a direct call.
    /// </summary>
    internal Func<Vector2, Vector2, float, LayerMask, RaycastHit2D>? RaycastOverride;

    public ControllerState2D State
    {
        get => _state;
        private set => _state = value;
    }

    /// <summary>While false, moves go straight through all geometry (the player while dying).</summary>
    public bool HandleCollisions
    {
        get => _handleCollisions;
        set => _handleCollisions = value;
    }

    /// <summary>What the last vertical pass found under the character.</summary>
    public SceneObject? StandingOn
    {
        get => _standingOn;
        private set => _standingOn = value;
    }

    /// <summary>The platform carry of the last move, per second.</summary>
    public Vector3 PlatformVelocity
    {
        get => _platformVelocity;
        private set => _platformVelocity = value;
    }

    /// <summary>A physics volume's parameters while inside one, else the character's own.</summary>
    public ControllerParameters2D Parameters => overrideParameters ?? DefaultParameters;

    public Vector2 Velocity => velocity;

    public bool CanJump
    {
        get
        {
            switch (Parameters.JumpRestrictions)
            {
                case JumpBehaviour.CanJumpAnywhere:
                    return jumpIn <= 0f;
                case JumpBehaviour.CanJumpOnGround:
                    return State.IsGrounded;
                default:
                    return false;
            }
        }
    }

    public Vector3 ColliderCenter
    {
        get
        {
            var s = _transform.LocalScale;
            var o = boxCollider.Offset;
            return new Vector3(o.X * s.X, o.Y * s.Y, 0f);
        }
    }

    public Vector3 ColliderPosition => _transform.Position + ColliderCenter;

    public Vector3 ColliderSize
    {
        get
        {
            var s = _transform.LocalScale;
            var size = boxCollider.Size;
            return new Vector3(size.X * s.X, size.Y * s.Y, 0f);
        }
    }

    /// <summary>Middle of the box's bottom edge (where landing dust goes).</summary>
    public Vector3 BottomPosition
    {
        get
        {
            var p = ColliderPosition;
            return new Vector3(p.X, p.Y - ColliderSize.Y * 0.5f, p.Z);
        }
    }

    public virtual void AddHorizontalForce(float x) => velocity.X += x;

    public virtual void AddVerticalForce(float y) => velocity.Y += y;

    public void SetHorizontalForce(float x) => velocity.X = x;

    public void SetVerticalForce(float y) => velocity.Y = y;

    /// <summary>Adds to both components (knock-backs, the death hop). The name is historical.</summary>
    public void SetForce(Vector2 force) => velocity += force;

    /// <summary>Replaces both components (the hopping enemy). The name is historical.</summary>
    public void AddForce(Vector2 force) => velocity = force;

    /// <summary>Jumps without asking <see cref="CanJump"/>; a running character loses its horizontal speed here.</summary>
    public void Jump()
    {
        AudioManager.Instance.PlayCharacterJump();
        velocity = new Vector2(0f, Parameters.JumpMagnitude);
        jumpIn = Parameters.JumpFrequency;
    }

    protected override void Awake()
    {
        HandleCollisions = true;
        State = new ControllerState2D();
        _transform = Transform;
        _physics = Engine.Physics;
        localScale = _transform.LocalScale;
        var box = GetComponent<BoxCollider2D>();
        if (box == null)
        {
            Log.Error($"CharacterController2D on '{GameObject.Name}' needs a BoxCollider2D on the same object; it stays still");
            Enabled = false;
            boxCollider = new BoxCollider2D();
            return;
        }
        boxCollider = box;
        // The spacings are fixed here on purpose: later resizing of the collider or flipping of the
        // scale must not move the rays.
        float colliderWidth = boxCollider.Size.X * MathF.Abs(localScale.X) - 2f * skinWidth;
        horizontalDistanceBetweenRays = colliderWidth / (totalVerticalRays - 1);
        float colliderHeight = boxCollider.Size.Y * MathF.Abs(localScale.Y) - 2f * skinWidth;
        verticalDistanceBetweenRays = colliderHeight / (totalHorizontalRays - 1);
    }

    /// <summary>While true, a frame neither moves the character nor builds up gravity.</summary>
    public bool Frozen { get; set; }

    protected override void LateUpdate()
    {
        if (!Frozen)
        {
            StepFrame();
        }
    }

    /// <summary>One frame: jump timer, gravity, then the move. Runs after every owner has steered.</summary>
    internal void StepFrame()
    {
        float dt = Time.DeltaTime;
        jumpIn -= dt;
        velocity.Y += Parameters.Gravity * dt;
        Move(velocity * dt);
        SwitchOffBelowLevel();
    }

    // A character that fell into a pit never comes back: switched off once it is well below the
    // level, it stops falling (and stops stretching the collider grid after it). The player is left
    // to its own screen edge.
    private void SwitchOffBelowLevel()
    {
        var loader = LevelLoader._instance;
        if (loader != null && _transform.Position.Y < loader.FallLimit && GetComponent<Player>() == null)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>Moves by the wanted displacement as far as the geometry allows and publishes the contacts.</summary>
    public void Move(Vector2 deltaMovement)
    {
        bool wasGrounded = State.IsCollidingBelow;
        State.Reset();

        if (HandleCollisions)
        {
            HandleMovingPlatforms();
            CalculateRaysOrigins();

            if (deltaMovement.Y < 0f && wasGrounded)
            {
                HandleVerticalSlope(ref deltaMovement);
            }

            if (MathF.Abs(deltaMovement.X) > 0.001f)
            {
                MoveHorizontally(ref deltaMovement);
            }

            MoveVertically(ref deltaMovement);

            CorrectHorizontalPlacement(ref deltaMovement, true);
            CorrectHorizontalPlacement(ref deltaMovement, false);
        }

        _transform.Translate(new Vector3(deltaMovement.X, deltaMovement.Y, 0f), Space.World);

        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            velocity = deltaMovement / dt;
        }

        var maxVelocity = Parameters.MaxVelocity;
        velocity.X = MathF.Min(velocity.X, maxVelocity.X);
        velocity.Y = MathF.Min(velocity.Y, maxVelocity.Y);

        if (State.IsMovingDownSlope)
        {
            velocity.Y = 0f;
        }

        if (StandingOn != null)
        {
            activeGlobalPlatformPoint = _transform.Position;
            activeLocalPlatformPoint = StandingOn.Transform.InverseTransformPoint(_transform.Position);

            // Standing notices by name, for any component that wants them; none in the game does so far.
            if (lastStandingOn != StandingOn)
            {
                if (lastStandingOn != null)
                {
                    lastStandingOn.SendMessage("ControllerExit2D", this);
                }
                StandingOn.SendMessage("ControllerEnter2D", this);
                lastStandingOn = StandingOn;
            }
            else
            {
                StandingOn.SendMessage("ControllerStay2D", this);
            }
        }
        else if (lastStandingOn != null)
        {
            lastStandingOn.SendMessage("ControllerExit2D", this);
            lastStandingOn = null;
        }
    }

    /// <summary>Follows the platform stood on last move; the carry is not part of the move's velocity.</summary>
    private void HandleMovingPlatforms()
    {
        // A platform destroyed under the character (a crumbling block) is left behind: its transform,
        // cut loose from its parent, no longer says where the platform was.
        if (StandingOn.IsAlive())
        {
            var newGlobalPlatformPoint = StandingOn!.Transform.TransformPoint(activeLocalPlatformPoint);
            var moveDistance = newGlobalPlatformPoint - activeGlobalPlatformPoint;

            if (moveDistance != Vector3.Zero)
            {
                _transform.Translate(moveDistance, Space.World);
            }

            // A paused frame (time 0) carries nothing and must not publish infinities.
            float dt = Time.DeltaTime;
            PlatformVelocity = dt > 0f ? moveDistance / dt : Vector3.Zero;
        }
        else
        {
            PlatformVelocity = Vector3.Zero;
        }

        StandingOn = null;
    }

    private void CalculateRaysOrigins()
    {
        var size = boxCollider.Size;
        var offset = boxCollider.Offset;
        float hx = size.X * MathF.Abs(localScale.X) / 2f;
        float hy = size.Y * MathF.Abs(localScale.Y) / 2f;
        float cx = offset.X * localScale.X;
        float cy = offset.Y * localScale.Y;
        var p = _transform.Position;

        raycastTopLeft = p + new Vector3(cx - hx + skinWidth, cy + hy - skinWidth, 0f);
        raycastBottomRight = p + new Vector3(cx + hx - skinWidth, cy - hy + skinWidth, 0f);
        raycastBottomLeft = p + new Vector3(cx - hx + skinWidth, cy - hy + skinWidth, 0f);
    }

    private void MoveHorizontally(ref Vector2 deltaMovement)
    {
        bool isGoingRight = deltaMovement.X > 0f;
        float rayDistance = MathF.Abs(deltaMovement.X) + skinWidth;
        var rayDirection = isGoingRight ? Vector2.UnitX : -Vector2.UnitX;
        var rayOrigin = isGoingRight ? raycastBottomRight : raycastBottomLeft;

        for (int i = 0; i < totalHorizontalRays; i++)
        {
            var rayVector = new Vector2(rayOrigin.X, rayOrigin.Y + i * verticalDistanceBetweenRays);
            DrawRay(rayVector, rayDirection * rayDistance, Color.Red);

            var raycastHit = Cast(rayVector, rayDirection, rayDistance);
            if (raycastHit.Collider == null)
            {
                continue;
            }

            if (i == 0 && HandleHorizontalSlope(ref deltaMovement, Angle(raycastHit.Normal, Vector2.UnitY), isGoingRight))
            {
                break;
            }

            deltaMovement.X = raycastHit.Point.X - rayVector.X;
            rayDistance = MathF.Abs(deltaMovement.X);

            if (isGoingRight)
            {
                deltaMovement.X -= skinWidth;
                State.IsCollidingRight = true;
            }
            else
            {
                deltaMovement.X += skinWidth;
                State.IsCollidingLeft = true;
            }

            if (rayDistance < skinWidth + 0.0001f)
            {
                break;
            }
        }
    }

    /// <summary>Climbs a walkable slope met by the lowest sideways ray; reports whether it dealt with the hit.</summary>
    private bool HandleHorizontalSlope(ref Vector2 deltaMovement, float angle, bool isGoingRight)
    {
        // MathF.Round rounds half to even: 89.5° and 90.5° both count as a wall.
        if (MathF.Round(angle) == 90f)
        {
            return false;
        }

        if (angle > Parameters.SlopeLimit)
        {
            deltaMovement.X = 0f;
            return true;
        }

        // Already rising fast (a jump): leave the move alone.
        if (deltaMovement.Y > 0.7f)
        {
            return true;
        }

        deltaMovement.X += isGoingRight ? -skinWidth : skinWidth;
        deltaMovement.Y = MathF.Abs(MathF.Tan(angle * DegToRad) * deltaMovement.X);
        State.IsMovingUpSlope = true;
        State.IsCollidingBelow = true;
        return true;
    }

    /// <summary>Keeps a grounded character on a slope that falls away in its direction of travel.</summary>
    private void HandleVerticalSlope(ref Vector2 deltaMovement)
    {
        float center = (raycastBottomLeft.X + raycastBottomRight.X) * 0.5f;
        var direction = -Vector2.UnitY;
        float slopeDistance = slopeLimitTangent * (raycastBottomRight.X - center);
        var slopeRayVector = new Vector2(center, raycastBottomLeft.Y);

        DrawRay(slopeRayVector, direction * slopeDistance, Color.Blue);

        var raycastHit = Cast(slopeRayVector, direction, slopeDistance);
        if (raycastHit.Collider == null)
        {
            return;
        }

        bool isMovingDownSlope = Sign(raycastHit.Normal.X) == Sign(deltaMovement.X);
        if (!isMovingDownSlope)
        {
            return;
        }

        float angle = Angle(raycastHit.Normal, Vector2.UnitY);
        if (MathF.Abs(angle) < 0.0001f)
        {
            return;
        }

        State.IsMovingDownSlope = true;
        State.SlopeAngle = angle;
        deltaMovement.Y = raycastHit.Point.Y - slopeRayVector.Y;
    }

    private void MoveVertically(ref Vector2 deltaMovement)
    {
        bool isGoingUp = deltaMovement.Y > 0f;
        float rayDistance = MathF.Abs(deltaMovement.Y) + skinWidth;
        var rayDirection = isGoingUp ? Vector2.UnitY : -Vector2.UnitY;
        var rayOrigin = isGoingUp ? raycastTopLeft : raycastBottomLeft;

        // Cast from where the box will be after its sideways move.
        rayOrigin.X += deltaMovement.X;

        float standingOnDistance = float.MaxValue;
        for (int i = 0; i < totalVerticalRays; i++)
        {
            var rayVector = new Vector2(rayOrigin.X + i * horizontalDistanceBetweenRays, rayOrigin.Y);
            DrawRay(rayVector, rayDirection * rayDistance, Color.Red);

            var raycastHit = Cast(rayVector, rayDirection, rayDistance);
            if (raycastHit.Collider == null)
            {
                continue;
            }

            if (!isGoingUp)
            {
                float verticalDistanceToHit = _transform.Position.Y - raycastHit.Point.Y;
                if (verticalDistanceToHit < standingOnDistance)
                {
                    standingOnDistance = verticalDistanceToHit;
                    StandingOn = raycastHit.Collider.GameObject;
                }
            }

            deltaMovement.Y = raycastHit.Point.Y - rayVector.Y;
            rayDistance = MathF.Abs(deltaMovement.Y);

            if (isGoingUp)
            {
                deltaMovement.Y -= skinWidth;
                State.IsCollidingAbove = true;
            }
            else
            {
                deltaMovement.Y += skinWidth;
                State.IsCollidingBelow = true;
                State.IsGrounded = true;

                // The floor pushed the box up (walking up a slope): the move's end zeroes the vertical speed.
                if (deltaMovement.Y > 0.0001f)
                {
                    State.IsMovingDownSlope = true;
                }
            }

            if (rayDistance < skinWidth + 0.0001f)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Pushes the box out of a wall it would overlap after the move, probing outwards from the box's
    /// middle at the six inner heights of the sideways rays.
    /// </summary>
    private void CorrectHorizontalPlacement(ref Vector2 deltaMovement, bool isRight)
    {
        float halfWidth = boxCollider.Size.X * localScale.X / 2f;
        var rayOrigin = isRight ? raycastBottomRight : raycastBottomLeft;

        // The left probe starts two skins to the right of the right probe's start, so it only finds a
        // wall that has come more than 0.04 inside the box's left edge; movement is tuned to that.
        if (isRight)
        {
            rayOrigin.X -= halfWidth - skinWidth;
        }
        else
        {
            rayOrigin.X += halfWidth + skinWidth;
        }

        var rayDirection = isRight ? Vector2.UnitX : -Vector2.UnitX;
        float offset = 0f;

        for (int i = 1; i < totalHorizontalRays - 1; i++)
        {
            var rayVector = new Vector2(rayOrigin.X + deltaMovement.X, rayOrigin.Y + deltaMovement.Y + i * verticalDistanceBetweenRays);
            var raycastHit = Cast(rayVector, rayDirection, halfWidth);
            if (raycastHit.Collider == null)
            {
                continue;
            }

            // Measured from the middle of the box the rays see, where this move takes it. With a still,
            // centred box that is the object's position; measuring from where the box stood before the
            // move (or from the position of a box set off sideways) would leave the box inside the very
            // wall the probe found, by the length of the move.
            float x = _transform.Position.X + boxCollider.Offset.X * localScale.X + deltaMovement.X;
            offset = isRight ? (raycastHit.Point.X - x) - halfWidth : halfWidth - (x - raycastHit.Point.X);
        }

        deltaMovement.X += offset;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var parameters = other.GameObject.GetComponent<ControllerPhysicsVolume2D>();
        if (parameters == null)
        {
            return;
        }
        overrideParameters = parameters.Parameters;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // Leaving any volume restores the character's own parameters, even while still inside another.
        var parameters = other.GameObject.GetComponent<ControllerPhysicsVolume2D>();
        if (parameters == null)
        {
            return;
        }
        overrideParameters = null;
    }

    private RaycastHit2D Cast(Vector2 origin, Vector2 direction, float distance) =>
        RaycastOverride != null
            ? RaycastOverride(origin, direction, distance, PlatformMask)
            : _physics.Raycast(origin, direction, distance, PlatformMask);

    private void DrawRay(Vector2 from, Vector2 along, Color color)
    {
        var debug = Engine.Debug;
        if (debug.Enabled)
        {
            debug.DrawLine(new Vector3(from, 0f), new Vector3(from + along, 0f), color);
        }
    }

    /// <summary>Unsigned angle between two vectors, 0° to 180°.</summary>
    internal static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * RadToDeg;
    }

    /// <summary>+1 for zero and positive numbers, -1 for negative ones.</summary>
    private static float Sign(float f) => f >= 0f ? 1f : -1f;
}
