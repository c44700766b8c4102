using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Turns the stick and the jump button into the character's motion: runs, faces the way it goes,
/// jumps with a grace period after leaving the ground and a buffered press, cuts a jump short when the
/// button is let go while rising, slides down walls at a limited speed, makes one extra jump in the air,
/// caps the fall, and drives the character's animator. The frame hook makes every decision; the
/// physics-step hook only probes the ground and the wall.
/// </summary>
[PlaysSounds("FirstJump", "SecondJump")]
public class Movement : Behaviour
{
    private const float RunSpeed = 9f;
    private const float WallExitTime = 0.12f;
    private const float WallContactMemory = 0.2f;
    private const float MaxFallSpeed = 15f;
    private const float CutFactor = 0.7f;

    /// <summary>Stays positive for 0.12 s after a wall slide.</summary>
    public float touchWallRememberTime = WallExitTime;

    /// <summary>Time left of the last wall contact (0.2 s).</summary>
    private float isTouchingWallRemember;

    /// <summary>Armed by a wall slide; gives back an extra jump spent right after leaving the wall.</summary>
    private bool check;

    public bool facingRight = true;

    /// <summary>The puff left behind by every extra jump.</summary>
    public SceneObject jumpCloud;

    private RigidBody rb;

    /// <summary>Run speed: 9, or 0 while the character is held (countdown, boss intro).</summary>
    public float moveSpeed = 6.7f;

    private Animator anim;

    /// <summary>The horizontal speed chosen this frame.</summary>
    public float hVelocity;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private float angle;

    /// <summary>The ground probe's answer from the last physics step.</summary>
    public bool isGrounded;

    /// <summary>Centre of the ground probe, at the character's feet.</summary>
    public Transform feetPos;

    public float checkRadius;

    /// <summary>The layers that count as ground and as wall.</summary>
    public LayerMask whatIsGround;

    /// <summary>The extra jump is armed.</summary>
    public bool doublejump;

    /// <summary>How long a jump press is remembered before landing.</summary>
    public float fJumpPressedRememberTime;

    private float fJumpPressedRemember;

    /// <summary>Extra jumps before landing.</summary>
    private int maxJump = 1;

    /// <summary>Extra jumps used since the last landing or wall slide; a cloud can take it below 0.</summary>
    public int currentJump;

    /// <summary>1 once jump has been held since the last landing or wall slide.</summary>
    private int alreadyJumped;

    private bool isTouchingWall;

    /// <summary>Length of the wall probe along the character's right; its sign flips with each turn.</summary>
    public float wallCheckDistance;

    /// <summary>Start of the wall probe.</summary>
    public Transform wallCheck;

    private bool isWallSliding;

    /// <summary>Fastest descent while sliding down a wall (a positive number).</summary>
    public float wallSlideSpeed;

    /// <summary>Grace period after leaving the ground during which a jump still counts as a ground jump.</summary>
    public float isGroundedRememberTime;

    private float isGroundedRemember;

    /// <summary>Not read by the game (a jump cut keeps 0.7 of the upward speed).</summary>
    public float cutJumpHeight;

    /// <summary>The character's visible sprite.</summary>
    public Transform sprite;

    /// <summary>Not read by the game.</summary>
    [Unread]
    private float jumpTimeCounter;

    /// <summary>Not read by the game.</summary>
    public float jumpTime;

    /// <summary>Upward speed of a ground jump and of an extra jump.</summary>
    public float jumpForce = 10f;

    public override void OnStart()
    {
        rb = Owner.Find<RigidBody>()!;
        anim = Owner.FindInChildren<Animator>()!;
        Input.ForceRelease(GameNumbers.Jump);
    }

    public override void OnPhysicsStep() => CheckSurroundings();

    public override void OnFrame()
    {
        float dt = Time.DeltaTime;

        // 1. held still while the countdown shows, and on the boss levels until the boss lets go
        var countdown = TimeControler.instance.countdownText;
        if (countdown.Enabled && countdown.Owner.ActiveInHierarchy) moveSpeed = 0;
        else
        {
            int buildIndex = Scenes.ActiveBuildIndex;
            if (GameNumbers.IsBossLevel(buildIndex))
                moveSpeed = FindObject("BossManager")!.Find<BossManager>()!.movementstop == 0 ? 0 : RunSpeed;
            else moveSpeed = RunSpeed;
        }

        // 2. the wall-exit timer restarts in every frame that begins on a wall
        if (isWallSliding)
        {
            check = true;
            touchWallRememberTime = WallExitTime;
        }
        else touchWallRememberTime -= dt;

        // 3. an extra jump spent just after leaving a wall is given back once
        if (currentJump == 1 && alreadyJumped == 1 && touchWallRememberTime > 0 && !isTouchingWall && check)
        {
            check = false;
            currentJump = 0;
        }

        // 4. running
        hVelocity = Input.GetAxis(GameNumbers.Horizontal) * moveSpeed;
        rb.Velocity = new Vector2(hVelocity, rb.Velocity.Y);

        // 5. facing
        if ((facingRight && hVelocity < 0) || (!facingRight && hVelocity > 0)) Flip();

        // 6. the grace period and the press memory hold while on a wall
        if (!isWallSliding)
        {
            isGroundedRemember -= dt;
            fJumpPressedRemember -= dt;
        }

        // 7, 8. wall slide
        CheckIfWallSliding();
        if (isWallSliding)
        {
            anim.SetBool("isWallSliding", true);
            if (Input.IsHeld(GameNumbers.Jump)) isGroundedRemember = isGroundedRememberTime;
            if (rb.Velocity.Y < -wallSlideSpeed) rb.Velocity = new Vector2(rb.Velocity.X, -wallSlideSpeed);
        }
        else anim.SetBool("isWallSliding", false);

        // 9, 10. fall cap; a very fast rise arms the extra jump
        if (rb.Velocity.Y < -MaxFallSpeed) rb.Velocity = new Vector2(rb.Velocity.X, -MaxFallSpeed);
        if (rb.Velocity.Y > MaxFallSpeed) doublejump = true;

        // 11, 12. rising and falling looks
        float vy = rb.Velocity.Y;
        anim.SetFloat("yVelocity", vy);
        if (vy > 4f) anim.SetBool("isUp", true);
        else if (vy < -4f)
        {
            anim.SetBool("isUp", false);
            anim.SetBool("isFalling", true);
        }

        // 13. on the ground: extra jump disarmed and unspent, grace period refilled
        if (isGrounded)
        {
            anim.SetBool("isGrounded", true);
            anim.SetBool("isRunning", rb.Velocity.X != 0);
            doublejump = false;
            currentJump = 0;
            alreadyJumped = 0;
            isGroundedRemember = isGroundedRememberTime;
        }
        else anim.SetBool("isGrounded", false);

        // 14. a held button renews the press memory in every frame
        if (Input.IsHeld(GameNumbers.Jump))
        {
            alreadyJumped = 1;
            fJumpPressedRemember = fJumpPressedRememberTime;
        }

        // 15. rising: one press never jumps twice, and letting go cuts the jump
        if (rb.Velocity.Y > 3.5f)
        {
            fJumpPressedRemember = 0;
            if (Input.WasReleased(GameNumbers.Jump)) rb.Velocity = new Vector2(rb.Velocity.X, rb.Velocity.Y * CutFactor);
        }

        // 16. ground jump (also within the grace period, or from a buffered press)
        if (isGroundedRemember > 0 && fJumpPressedRemember > 0)
        {
            rb.Velocity = new Vector2(rb.Velocity.X, jumpForce);
            anim.SetTrigger("isJumping");
            AudioManager.instance.Play("FirstJump");
        }

        // 17, 18. arming the extra jump
        if (Input.WasReleased(GameNumbers.Jump)) doublejump = true;
        else if (alreadyJumped == 0 && rb.Velocity.Y < -5.5f) doublejump = true;
        if (isTouchingWallRemember > 0 && !isTouchingWall && !isGrounded) doublejump = true;

        // 19. extra jump
        if (currentJump < maxJump && doublejump && Input.WasPressed(GameNumbers.Jump))
        {
            rb.Velocity = new Vector2(rb.Velocity.X, jumpForce);
            currentJump++;
            CloneEffect(jumpCloud, Transform.Position, jumpCloud.Transform.Rotation, 1f);
            AudioManager.instance.Play("SecondJump");
        }
    }

    private void Flip()
    {
        facingRight = !facingRight;
        wallCheckDistance = -wallCheckDistance;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
    }

    private void CheckIfWallSliding()
    {
        var v = rb.Velocity;
        if (isTouchingWall && !isGrounded && v.Y < -1f && v.X != 0)
        {
            doublejump = false;
            isWallSliding = true;
            currentJump = 0;
            alreadyJumped = 0;
            isTouchingWallRemember = WallContactMemory;
            anim.SetBool("isWallSliding", true);
        }
        else
        {
            isWallSliding = false;
            anim.SetBool("isWallSliding", false);
            isTouchingWallRemember -= Time.DeltaTime;
        }
    }

    private void CheckSurroundings()
    {
        var feet = feetPos.Position;
        isGrounded = Physics.OverlapCircle(new Vector2(feet.X, feet.Y), checkRadius, whatIsGround);
        var start = wallCheck.Position;
        isTouchingWall = Physics.Raycast(new Vector2(start.X, start.Y), Transform.Right, wallCheckDistance, whatIsGround);
    }
}
