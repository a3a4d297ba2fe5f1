namespace TALVOR.ATween.Core;

/// <summary>Helpers of the tween engine.</summary>
public static class ATTools
{
    /// <summary>
    /// The mirror curve: an In curve becomes the Out curve of its family and back (value mod 3, with the
    /// dividend's sign: 1 → +1, 2 → −1); InOut curves, linear and negative values stay.
    /// </summary>
    public static Ease ReverseEase(Ease easetype) => ((int)easetype % 3) switch
    {
        1 => easetype + 1,
        2 => easetype - 1,
        _ => easetype,
    };

    /// <summary>
    /// Turns a chain of steps around in place: the list's order is reversed, and each step swaps its
    /// start and end values and takes the mirror curve. Callbacks stay with their step.
    /// </summary>
    public static void ReverseList<T>(ref List<Sequent<T>> list)
    {
        list.Reverse();
        foreach (var step in list)
        {
            (step.from, step.to) = (step.to, step.from);
            step.easetype = ReverseEase(step.easetype);
        }
    }
}
