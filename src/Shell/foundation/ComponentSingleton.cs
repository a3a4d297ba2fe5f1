namespace TALVOR;

/// <summary>One live T on a node of its own, created on first use and kept across scene loads.</summary>
public abstract class ComponentSingleton<T> : SingletonComponent<T> where T : ComponentSingleton<T>
{
}
