using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Scenes;
using Platform.UI;

/// <summary>Small conveniences for the game script.</summary>
public static class Extension
{
    /// <summary>Calls <paramref name="action"/> once after <paramref name="time"/> scaled seconds, on a routine of <paramref name="component"/>.</summary>
    public static void DoDelay(this Component component, float time, Action action)
    {
        component.StartRoutine(Delay(time, action));
    }

    private static IEnumerator Delay(float time, Action action)
    {
        yield return new WaitSeconds(time);
        action();
    }

    /// <summary>The items' texts joined by <paramref name="spacer"/>, with every trailing spacer removed.</summary>
    public static string JoinToString<T>(this IEnumerable<T> sequence, char spacer)
    {
        var sb = new StringBuilder();
        foreach (var item in sequence)
        {
            sb.Append(item?.ToString());
            sb.Append(spacer);
        }
        int end = sb.Length;
        while (end > 0 && sb[end - 1] == spacer) end--;
        return sb.ToString(0, end);
    }

    /// <summary><paramref name="s"/> without the text elements that take four or more bytes in UTF-8.</summary>
    public static string DelIOSEmojiChar(this string s) => DelIOSEmojiChar(s, "");

    /// <summary><paramref name="s"/> with every text element of four or more UTF-8 bytes replaced by <paramref name="replacestr"/>.</summary>
    public static string DelIOSEmojiChar(this string s, string replacestr)
    {
        var sb = new StringBuilder(s.Length);
        var elements = StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            sb.Append(Encoding.UTF8.GetByteCount(element) >= 4 ? replacestr : element);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Strips <paramref name="node"/> and its active descendants down to what they draw: every component
    /// but graphics and canvas renderers is destroyed (at the end of the frame) and every graphic stops
    /// catching the pointer. Inactive descendants are left as they are; <paramref name="component"/> is unused.
    /// </summary>
    public static void ClearComponents(this Component? component, Node node)
    {
        foreach (var c in node.GetComponents<Component>()) DestroyUnlessVisual(c);
        foreach (var c in node.GetComponentsInChildren<Component>()) DestroyUnlessVisual(c);
        TransformExtensions.EachGraphic(node, g => g.RaycastTarget = false);
    }

    private static void DestroyUnlessVisual(Component c)
    {
        if (c is not Graphic and not CanvasRenderer) EngineObject.Destroy(c);
    }
}
