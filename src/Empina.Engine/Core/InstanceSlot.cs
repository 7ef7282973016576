namespace Empina.Engine.Core;

/// <summary>
/// One shared instance of <typeparamref name="T"/> per world (the bike's stick, the engine sound
/// handle…): keep it with <c>world.GetState&lt;InstanceSlot&lt;T&gt;&gt;()</c> so two worlds
/// never see each other's.
/// </summary>
public sealed class InstanceSlot<T> where T : class
{
    public T? Value;
}
