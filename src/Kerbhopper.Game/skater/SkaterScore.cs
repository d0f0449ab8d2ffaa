using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// A skater's combo and totals. Every air trick and grind from take-off (or rail contact) to the landing adds
/// its score; the landing multiplies the combo by a bonus of entry speed, distance, height and rotation.
/// </summary>
public sealed class SkaterScore : Behaviour
{
    public Skater? skater;
    public float TotalScoreBattle;
    public float Sum;
    public float CurrentScore;
    public float CurrentBonus;
    public bool IsSmooth;
    public Vec3 posCountStart;
    public float highAir, lowAir;
    public float entrySpeed;
    public float spin;
    public bool onCount;
    public int cntGrind;
    public float setAddScore;
    public bool OnBattle;

    private List<ComboTrick> _comboTricks = new();

    /// <summary>Raised when a trick joins the combo, with the combo score after it (for the recording and the summary).</summary>
    public event Action<ComboTrick, float>? TrickScored;
    /// <summary>Raised when a landing is scored, with every figure the bonus was made of.</summary>
    public event Action<ComboResult>? ComboScored;

    /// <summary>The tricks of the combo being counted.</summary>
    public IReadOnlyList<ComboTrick> ComboTricks => _comboTricks;

    public void Init() => skater = GetComponent<Skater>();

    /// <summary>A copy's events belong to the object it was made from: the copy starts with no listeners and no combo.</summary>
    protected override Component CloneForInstantiate()
    {
        var c = (SkaterScore)base.CloneForInstantiate();
        c._comboTricks = new List<ComboTrick>();
        c.TrickScored = null;
        c.ComboScored = null;
        return c;
    }

    /// <summary>A bot's trick score ratio by its class letter.</summary>
    public static float ClassRatio(string? cls) => cls switch
    {
        "F" => 1f, "E" => 1.4f, "D" => 2.2f, "C" => 3f, "B" => 3.8f, "A" => 4.5f, "S" => 5f, _ => 0.8f,
    };

    private bool Scored => skater != null && !skater.IsOtherPeer && (!skater.IsAi || OnBattle);
    private Vec3 Position => skater!.Transform.Position;
    private float Speed => skater!.Rigi?.Velocity.Magnitude ?? 0f;
    private Vec3 VelocityDir => skater!.Rigi?.Velocity.Normalized ?? Vec3.Zero;

    public void SetTrick(TrickInfo trickInfo)
    {
        if (!Scored) return;
        if (!onCount)
        {
            onCount = true;
            posCountStart = Position;
            entrySpeed = Speed;
            highAir = lowAir = Position.Y;
        }
        float baseScore = skater!.IsAi ? trickInfo.Score * ClassRatio(skater.UserClass) : DB.Of(World).dbTrick.GetScore(trickInfo.ID);
        float sc = baseScore;
        bool isGrind = trickInfo.Type == TrickInfo.TrickType.GRIND;
        if (isGrind)
        {
            cntGrind++;
            sc /= cntGrind;
        }
        setAddScore = sc;
        CurrentScore += sc;
        var trick = new ComboTrick(trickInfo.ID, isGrind, baseScore, isGrind ? cntGrind : 0, sc);
        _comboTricks.Add(trick);
        TrickScored?.Invoke(trick, CurrentScore);
    }

    public void SetSpin(float s, bool vert)
    {
        if (!Scored) return;
        spin += MathF.Abs(s) * (vert ? 1.5f : 1f);
    }

    protected override void Update()
    {
        if (!onCount || skater == null) return;
        float h = Position.Y;
        if (h > highAir) highAir = h;
        if (h < lowAir) lowAir = h;
    }

    /// <summary>The first step of scoring a landing: is the board rolling away downhill?</summary>
    public void EndTrick()
    {
        if (!Scored) return;
        if (onCount) IsSmooth = VelocityDir.Y < -0.15f;
    }

    /// <summary>The second step: the bonus, the final combo score and the totals.</summary>
    public void PutScore()
    {
        if (!Scored) return;
        var grind = skater!.grind;
        if (grind != null && grind.grindType != SkaterGrind.GrindType.NONE) return;
        if (skater.State == SkaterState.State.FALLOVER) return;

        float distance = Vec3.Distance(posCountStart, Position), height = highAir - lowAir;
        float entryF = MathF.Max(1f, entrySpeed / 20f + 1f), distanceF = MathF.Max(1f, distance / 200f + 1f);
        float heightF = MathF.Max(1f, height / 10f + 1f), spinF = MathF.Max(1f, spin / 5000f + 1f);
        float f = entryF + distanceF + heightF + spinF;
        float bonus = f - 3f;
        float trickSum = CurrentScore;
        if (IsSmooth)
        {
            var dir = VelocityDir;
            IsSmooth = dir.Y < -0.15f && Vec3.Angle(skater.Transform.Forward, dir) <= 20f;
            if (IsSmooth)
            {
                CurrentScore *= ComboResult.SmoothMultiplier;
                // the smooth landing's extra tenth, as the scoring has always written it
                bonus = f - 2.9f;
            }
        }
        CurrentBonus = bonus;
        CurrentScore *= bonus;
        ComboScored?.Invoke(new ComboResult(_comboTricks.ToArray(), trickSum, entrySpeed, entryF, distance, distanceF,
            height, heightF, spin, spinF, IsSmooth, bonus, CurrentScore));
        Sum += CurrentScore;
        if (OnBattle)
        {
            TotalScoreBattle += CurrentScore;
            skater.battleManager?.ReList();
        }
    }

    /// <summary>Clears the combo; the totals stay.</summary>
    public void Reset()
    {
        onCount = false;
        CurrentScore = 0f;
        cntGrind = 0;
        _comboTricks.Clear();
        spin = 0f;
        if (skater == null) return;
        posCountStart = Position;
        entrySpeed = Speed;
        highAir = lowAir = Position.Y;
    }

    public void StartAttackBattle()
    {
        TotalScoreBattle = 0f;
        OnBattle = true;
    }

    public void EndAttack()
    {
        OnBattle = false;
        Reset();
    }

    public void ReceivePeerScore(float sc)
    {
        TotalScoreBattle = sc;
        skater?.battleManager?.ReList();
    }
}
