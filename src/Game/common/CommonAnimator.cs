using MarblePeakRun.Platform.Animation;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// Animator parameter setters that only touch a parameter the animator really has, with that name
/// and kind, so one component type can drive differently built animations.
/// </summary>
public static class CommonAnimator
{
    /// <summary>True when the animator has a parameter of exactly this name (ordinal) and kind.</summary>
    public static bool HasParameterOfType(this Animator? self, string name, AnimatorParameterType type)
    {
        if (self == null || string.IsNullOrEmpty(name))
        {
            return false;
        }
        var parameters = self.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            // Kind first, then the name: the cheaper test rules most parameters out.
            if (parameters[i].Type == type && string.Equals(parameters[i].Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public static void UpdateAnimatorBool(Animator? animator, string parameterName, bool value)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorParameterType.Bool))
        {
            animator!.SetBool(parameterName, value);
        }
    }

    public static void UpdateAnimatorFloat(Animator? animator, string parameterName, float value)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorParameterType.Float))
        {
            animator!.SetFloat(parameterName, value);
        }
    }

    public static void UpdateAnimatorInteger(Animator? animator, string parameterName, int value)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorParameterType.Int))
        {
            animator!.SetInteger(parameterName, value);
        }
    }

    public static void SetAnimatorTrigger(Animator? animator, string parameterName)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorParameterType.Trigger))
        {
            animator!.SetTrigger(parameterName);
        }
    }
}
