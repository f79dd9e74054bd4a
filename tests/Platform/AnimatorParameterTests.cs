/*
 * Checks how an Animator keeps its parameters: typed writes and reads, defaults, replacement when
 * another controller is assigned, and use without a controller. Most tests build a controller, let
 * AnimatorTestRig put it on a fresh Animator, then call setters and getters directly. No engine
 * frame is stepped here, so what is asserted must hold as soon as the call returns.
 */
using MarblePeakRun.Platform.Animation;
using static MarblePeakRun.Tests.Platform.AnimatorTestRig;

namespace MarblePeakRun.Tests.Platform;

public class AnimatorParameterTests
{
    /// <summary>
    /// One parameter of each kind and no defaults, so they start at false or 0. Tests below lean on
    /// those zeros to notice a write that landed, and on the count of four.
    /// </summary>
    private static AnimatorController FourKinds() => new AnimatorControllerBuilder("kinds")
        .AddParameter("Grounded", AnimatorParameterType.Bool)
        .AddParameter("Speed", AnimatorParameterType.Float)
        .AddParameter("Level", AnimatorParameterType.Int)
        .AddParameter("Bounce", AnimatorParameterType.Trigger)
        .AddState("Idle", S("player#idle"))
        .Build();

    private static Animator NewAnimator() => new AnimatorTestRig(FourKinds()).Animator;

    /// <summary>
    /// Each write carries a non-zero value, so it would show against the zero defaults if it
    /// landed. A value that would convert exactly, such as 3f for the int "Level", is refused as
    /// well.
    /// </summary>
    public static TheoryData<string, Action<Animator>> WritesThatMustNotLand => new()
    {
        { "float setter on a bool", a => a.SetFloat("Grounded", 1f) },
        { "int setter on a bool", a => a.SetInteger("Grounded", 1) },
        { "trigger on a bool", a => a.SetTrigger("Grounded") },
        { "bool setter on a float", a => a.SetBool("Speed", true) },
        { "int setter on a float", a => a.SetInteger("Speed", 3) },
        { "float setter on an int", a => a.SetFloat("Level", 3f) },
        { "bool setter on a trigger", a => a.SetBool("Bounce", true) },
        { "other letter case, bool", a => a.SetBool("grounded", true) },
        { "other letter case, float", a => a.SetFloat("speed", 2f) },
        { "other letter case, int", a => a.SetInteger("LEVEL", 2) },
        { "other letter case, trigger", a => a.SetTrigger("bounce") },
        { "unknown name", a => a.SetBool("Diving", true) },
        { "null name", a => a.SetFloat(null!, 1f) },
    };

    [Theory]
    [MemberData(nameof(WritesThatMustNotLand))]
    public void AWriteWithTheWrongKindOrNameChangesNothingAndDoesNotThrow(string why, Action<Animator> write)
    {
        // The write runs bare, so an exception fails the test by itself. All four parameters are
        // read back for each row, because a stray write could land on another one than it named.
        var a = NewAnimator();
        write(a);
        Assert.False(a.GetBool("Grounded"), why);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(0, a.GetInteger("Level"));
        Assert.False(a.GetBool("Bounce"), why);
    }

    [Fact]
    public void EachKindKeepsItsOwnValue()
    {
        var a = NewAnimator();
        a.SetBool("Grounded", true);
        a.SetFloat("Speed", 0.75f);
        // 123456789 has no exact float form (the nearest is 123456792), so it would come back
        // changed if integers were stored as floats.
        a.SetInteger("Level", 123456789);
        a.SetTrigger("Bounce");
        Assert.True(a.GetBool("Grounded"));
        Assert.Equal(0.75f, a.GetFloat("Speed"));
        Assert.Equal(123456789, a.GetInteger("Level"));
        // GetBool also reads a trigger, which stays true until it is reset or a transition uses
        // it.
        Assert.True(a.GetBool("Bounce"));
        // Reading through another kind's getter gives nothing, as writing does.
        Assert.Equal(0f, a.GetFloat("Level"));
        Assert.Equal(0, a.GetInteger("Speed"));
        a.ResetTrigger("Bounce");
        Assert.False(a.GetBool("Bounce"));
    }

    [Fact]
    public void ParametersListTheControllersNamesAndKindsInOrderWithTheirDefaults()
    {
        // Defaults are passed as floats whatever the kind: 1f reads back as true, 3f as the
        // integer 3, and a trigger given none starts unset.
        var controller = new AnimatorControllerBuilder("defaults")
            .AddParameter("Off", AnimatorParameterType.Bool, 1f)
            .AddParameter("Speed", AnimatorParameterType.Float, 0.5f)
            .AddParameter("Hits", AnimatorParameterType.Int, 3f)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddState("Idle", S("items#coin0"))
            .Build();
        var a = new AnimatorTestRig(controller).Animator;
        Assert.Equal(
            new[]
            {
                new AnimatorParameter("Off", AnimatorParameterType.Bool),
                new AnimatorParameter("Speed", AnimatorParameterType.Float),
                new AnimatorParameter("Hits", AnimatorParameterType.Int),
                new AnimatorParameter("Attack", AnimatorParameterType.Trigger),
            },
            a.Parameters);
        Assert.True(a.GetBool("Off"));
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Hits"));
        Assert.False(a.GetBool("Attack"));
    }

    [Fact]
    public void AssigningAnotherControllerReplacesParametersValuesAndLayers()
    {
        var rig = new AnimatorTestRig(FourKinds());
        rig.Animator.SetFloat("Speed", 2f);
        rig.Animator.SetLayerWeight(0, 0.25f);
        // "Speed" exists in both controllers, so reading 0 instead of 2 afterwards shows that
        // values are not carried over by name.
        var other = new AnimatorControllerBuilder("other")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddLayer("Base").AddState("Idle", S("player#idle"))
            .AddLayer("Big").AddState("Idle", S("player#big_idle"))
            .Build();
        rig.Animator.Controller = other;
        Assert.Single(rig.Animator.Parameters);
        Assert.Equal(0f, rig.Animator.GetFloat("Speed"));
        Assert.False(rig.Animator.GetBool("Grounded"));
        Assert.Equal(2, rig.Animator.LayerCount);
        // The weight of 0.25 is gone too: the first layer starts at 1 and a later one, added
        // without a weight, at 0.
        Assert.Equal(1f, rig.Animator.GetLayerWeight(0));
        Assert.Equal(0f, rig.Animator.GetLayerWeight(1));
    }

    [Fact]
    public void AddParameterKeepsAnExistingParameterAndRefusesToChangeItsKind()
    {
        var a = NewAnimator();
        a.SetFloat("Speed", 4f);
        a.AddParameter("Speed", AnimatorParameterType.Float);
        Assert.Equal(4f, a.GetFloat("Speed"));
        Assert.Equal(4, a.Parameters.Count);
        Assert.Throws<InvalidOperationException>(() => a.AddParameter("Speed", AnimatorParameterType.Bool));

        a.AddParameter("Diving", AnimatorParameterType.Bool);
        a.SetBool("Diving", true);
        Assert.True(a.GetBool("Diving"));
    }

    [Fact]
    public void WithoutAControllerTheAnimatorIsAPlainParameterStore()
    {
        var a = new MarblePeakRun.Platform.Core.Engine(new() { LogToConsole = false }).CreateObject("o").AddComponent<Animator>();
        Assert.Empty(a.Parameters);
        Assert.Equal(1, a.LayerCount);
        Assert.Equal(1f, a.GetLayerWeight(0));
        // Setting a weight past the end grows the layers up to that index, here from 1 to 3. A
        // negative index is ignored and reads as weight 0.
        a.SetLayerWeight(2, 1f);
        Assert.Equal(3, a.LayerCount);
        Assert.Equal(1f, a.GetLayerWeight(2));
        a.SetLayerWeight(-1, 1f);
        Assert.Equal(0f, a.GetLayerWeight(-1));
        Assert.Null(a.GetCurrentStateName(0));
        Assert.False(a.Play("Idle"));
    }
}
