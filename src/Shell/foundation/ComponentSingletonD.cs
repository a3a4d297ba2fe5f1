namespace TALVOR;

/// <summary>One live T on a node of its own, created on first use in the current scene and destroyed with it.</summary>
public abstract class ComponentSingletonD<T> : SingletonComponent<T> where T : ComponentSingletonD<T>
{
}
