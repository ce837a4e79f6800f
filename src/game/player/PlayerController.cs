using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// First-person movement of the player's body: walking, an eased run with a wider field of view,
/// crouching with a headroom check, jumping, gravity, looking with a pitch limit, and ladders inside
/// trigger volumes tagged "Ladder". The body takes the yaw; the <see cref="Camera"/> transform takes the pitch.
/// Every easing is a clamped blend with a factor of rate × dt, so nothing moves while the game is paused.
/// </summary>
public class PlayerController : Component
{
    public const string LadderTag = Tags.Ladder;
    /// <summary>Only the first physics layer counts as headroom; the player's own body sits on another.</summary>
    public const int HeadroomLayerMask = 1;
    public const float HeadroomDistance = 0.8f;
    public const KeyCode RunKey = KeyCode.LeftShift;

    /// <summary>Transform of the camera object; receives the pitch.</summary>
    public Transform? Camera;
    /// <summary>Holds the hand-held items; hidden while climbing. Found on this object at start if unset.</summary>
    public ItemSwitcher? Items;
    public float walkingSpeed = 3f;
    public float CroughSpeed = 1f;
    public float RuningSpeed = 4f;
    public float jumpSpeed = 6f;
    public float lookSpeed = 2f;
    public float lookXLimit = 80f;

    // Running, crouching, falling.
    public float RunningFOV = 65f;
    public float SpeedToFOV = 4f;
    public float CroughHeight = 1f;
    public float gravity = 20f;
    public float timeToRunning = 2f;
    public bool canMove = true;
    public bool CanRunning = true;

    // Ladders.
    public bool CanClimbing = true;
    public float Speed = 2f;
    internal bool isClimbing;

    // Hiding the hands in front of a wall.
    public bool CanHideDistanceWall = true;
    public float HideDistance = 1.5f;
    public int LayerMaskInt = 1;
    // Whether a wall is within HideDistance in front of the camera; kept for hand-hiding effects.
    internal bool WallDistance;

    public KeyCode CroughKey = KeyCode.LeftControl;

    public CharacterController? characterController;
    public Vector3 moveDirection;
    internal bool isCrough;
    internal float InstallCroughHeight;
    internal float rotationX;
    public bool isRunning;
    internal float InstallFOV;
    internal Camera? cam;
    public bool Moving;
    public float vertical;
    public float horizontal;
    public float Lookvertical;
    public float Lookhorizontal;
    internal float RunningValue;
    public float WalkingValue;

    private PlayerScenarioAdapter? _scenarioAdapter;
    // The scene's own fields of view, which the player's setting scales; and the settings last applied.
    private float _sceneWalkingFov, _sceneRunningFov;
    private int _settingsApplied = -1;

    /// <summary>Current camera pitch in degrees (positive looks down).</summary>
    public float Pitch => rotationX;
    public bool IsCrouched => isCrough;
    public bool IsClimbing => isClimbing;
    public bool WallAhead => WallDistance;

    protected override void OnCreate()
    {
        // The controller cannot move without its capsule; give it one rather than fail every frame.
        if (GetComponent<CharacterController>() == null)
        {
            Log.Error($"PlayerController on {Object.Name}: no character controller on the object; one was added");
            Object.AddComponent<CharacterController>();
        }
    }

    protected override void OnStart()
    {
        characterController = GetComponent<CharacterController>();
        if (Items == null) Items = GetComponent<ItemSwitcher>();
        cam = GetComponentInChildren<Camera>();
        if (cam == null) Log.Error($"PlayerController on {Object.Name}: no camera on the player or its active descendants");
        Input.CursorLocked = true;
        Input.CursorVisible = false;
        InstallCroughHeight = characterController!.Height;
        InstallFOV = cam?.FieldOfView ?? 60f;
        RunningValue = RuningSpeed;
        WalkingValue = walkingSpeed;
        _sceneWalkingFov = InstallFOV;
        _sceneRunningFov = RunningFOV;
        ApplySettings();

        _scenarioAdapter = new PlayerScenarioAdapter(this);
        Host.Hooks.Player = _scenarioAdapter;
    }

    protected override void OnDestroy()
    {
        if (_scenarioAdapter != null && Host.Hooks.Player == _scenarioAdapter) Host.Hooks.Player = null;
    }

    protected override void OnUpdate()
    {
        var cc = characterController;
        if (cc == null || cc.IsDestroyed) return;
        if (_settingsApplied != GameSettings.Revision) ApplySettings();
        float dt = Clock.DeltaTime;
        var input = Input;

        // Gravity keeps accumulating into the stored vertical speed; landing does not reset it.
        if (!cc.IsGrounded && !isClimbing) moveDirection.Y -= gravity * dt;

        var forward = Transform.Forward;
        var right = Transform.Right;

        isRunning = !isCrough && CanRunning && input.GetKey(RunKey);

        if (canMove)
        {
            float speed = isRunning ? RunningValue : WalkingValue;
            // Not normalised together: a full diagonal is √2 times faster than straight ahead.
            vertical = speed * input.GetAxis(InputState.Vertical);
            horizontal = speed * input.GetAxis(InputState.Horizontal);
        }
        else
        {
            vertical = 0f;
            horizontal = 0f;
        }

        // Each run starts from the current walking speed.
        RunningValue = isRunning ? MathUtil.ClampedBlend(RunningValue, RuningSpeed, timeToRunning * dt) : WalkingValue;

        float keptY = moveDirection.Y;
        moveDirection = forward * vertical + right * horizontal;
        bool jump = input.GetButton(InputState.Jump) && canMove && cc.IsGrounded && !isClimbing;
        moveDirection.Y = jump ? jumpSpeed : keptY;

        cc.Move(moveDirection * dt);

        Moving = horizontal < 0f || vertical > 0f || horizontal > 0f || vertical < 0f;

        if (input.CursorLocked && canMove) Look(input, dt);

        var eye = EyePosition();
        CrouchOrStand(input, cc, dt, eye);
        ProbeWall(eye);
    }

    private void Look(InputState input, float dt)
    {
        Lookvertical = -input.GetAxis(InputState.MouseY);
        Lookhorizontal = input.GetAxis(InputState.MouseX);
        float limit = MathF.Max(0f, lookXLimit);
        rotationX = Math.Clamp(rotationX + Lookvertical * lookSpeed, -limit, limit);
        if (Camera != null) Camera.LocalRotation = MathUtil.FromEuler(rotationX, 0f, 0f);
        Transform.Rotation = Transform.Rotation * MathUtil.FromEuler(0f, Lookhorizontal * lookSpeed, 0f);
        if (cam != null)
        {
            // Reduced motion keeps the view from widening while running.
            float target = isRunning && Moving && !GameSettings.IsReducedMotion ? RunningFOV : InstallFOV;
            cam.FieldOfView = MathUtil.ClampedBlend(cam.FieldOfView, target, SpeedToFOV * dt);
        }
    }

    /// <summary>The player's field of view scales the walking and the running one together.</summary>
    private void ApplySettings()
    {
        _settingsApplied = GameSettings.Revision;
        float scale = GameSettings.WalkingFieldOfView / (float)GameSettings.SceneFieldOfView;
        float walking = _sceneWalkingFov * scale;
        if (walking == InstallFOV && _sceneRunningFov * scale == RunningFOV) return;
        InstallFOV = walking;
        RunningFOV = _sceneRunningFov * scale;
        if (cam != null && !isRunning) cam.FieldOfView = InstallFOV;
    }

    private void CrouchOrStand(InputState input, CharacterController cc, float dt, Vector3 eye)
    {
        if (input.GetKey(CroughKey))
        {
            isCrough = true;
            cc.Height = MathUtil.ClampedBlend(cc.Height, CroughHeight, dt * 5f);
            WalkingValue = MathUtil.ClampedBlend(WalkingValue, CroughSpeed, dt * 6f);
            return;
        }
        // Trigger volumes are not ceilings: standing inside a ladder or checkpoint volume must not keep the player down.
        bool blocked = Host.Physics.Raycast(new Ray(eye, Transform.Up), HeadroomDistance, HeadroomLayerMask, out _, hitTriggers: false);
        if (blocked || cc.Height == InstallCroughHeight) return;
        isCrough = false;
        cc.Height = MathUtil.ClampedBlend(cc.Height, InstallCroughHeight, dt * 6f);
        WalkingValue = MathUtil.ClampedBlend(WalkingValue, walkingSpeed, dt * 4f);
    }

    private void ProbeWall(Vector3 eye)
    {
        bool hit = Host.Physics.Raycast(new Ray(eye, Transform.Forward), HideDistance, LayerMaskInt, out _, hitTriggers: false);
        if (hit != WallDistance && CanHideDistanceWall) WallDistance = hit;
    }

    /// <summary>World position of the first camera among the player and its active descendants.</summary>
    private Vector3 EyePosition()
    {
        var first = GetComponentInChildren<Camera>() ?? cam;
        if (first != null) return first.Transform.Position;
        return Camera?.Position ?? Transform.Position;
    }

    private bool IsLadder(Collider other) => CanClimbing && other.Object.Tag == LadderTag;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLadder(other)) return;
        CanRunning = false;
        isClimbing = true;
        WalkingValue *= 0.5f;
        Items?.Hide(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsLadder(other)) return;
        // q.x is the sine of half the pitch: looking up while pushing forward climbs, looking down descends.
        float qx = Camera?.LocalRotation.X ?? 0f;
        moveDirection = new Vector3(0f, Input.GetAxis(InputState.Vertical) * Speed * (qx / -1.7f), 0f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLadder(other)) return;
        CanRunning = true;
        isClimbing = false;
        WalkingValue *= 2f;
        Items?.Anim?.SetBool(ItemSwitcher.HideParameter, false);
        Items?.Hide(false);
    }

    /// <summary>Sets yaw and pitch as the look input would, keeping the stored pitch in step.</summary>
    public void SetLook(float yawDegrees, float pitchDegrees)
    {
        float limit = MathF.Max(0f, lookXLimit);
        rotationX = Math.Clamp(pitchDegrees, -limit, limit);
        if (Camera != null) Camera.LocalRotation = MathUtil.FromEuler(rotationX, 0f, 0f);
        Transform.Rotation = MathUtil.FromEuler(0f, yawDegrees, 0f);
    }

    public override void OnValidate()
    {
        walkingSpeed = Math.Clamp(walkingSpeed, 1f, 10f);
        CroughSpeed = Math.Clamp(CroughSpeed, 0.1f, 5f);
        RuningSpeed = Math.Clamp(RuningSpeed, 2f, 20f);
        jumpSpeed = Math.Clamp(jumpSpeed, 0f, 20f);
        lookSpeed = Math.Clamp(lookSpeed, 0.5f, 10f);
        lookXLimit = Math.Clamp(lookXLimit, 10f, 120f);
        Speed = Math.Clamp(Speed, 1f, 25f);
        HideDistance = Math.Clamp(HideDistance, 0.1f, 5f);
    }
}
