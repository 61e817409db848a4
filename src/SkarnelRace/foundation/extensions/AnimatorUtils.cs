using System.Collections;
using Engine;

namespace Trevik.Tools.Extensions;

public static class AnimatorUtils
{
    /// <summary>Plays the state from its start; ends once it has played through or the layer has left it.</summary>
    public static IEnumerator PlayAndWaitAnimationEnd(this Animator animator, string stateName, int layerIndex)
    {
        animator.Play(stateName, layerIndex, 0f);
        yield return null; // the animator enters the state during the frame
        while (true)
        {
            var state = animator.GetCurrentAnimatorStateInfo(layerIndex);
            if (!state.IsName(stateName) || state.NormalizedTime >= 1f) yield break;
            yield return null;
        }
    }
}
