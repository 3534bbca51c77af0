using System.Runtime.CompilerServices;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

/// <summary>
/// The argument of a start or completion callback by name, kept without boxing: a plain value of up
/// to 16 bytes (float, int, Vector3, a colour) lives inline, a reference as itself. Only a larger
/// struct, or one holding references, is boxed — once, when the tween is set up.
/// </summary>
internal readonly struct CallbackArgument
{
    private delegate void Sender(SceneObject target, string method, in CallbackArgument argument);

    private readonly Vector4 _bits;
    private readonly object? _reference;
    private readonly Sender? _send;

    private CallbackArgument(Vector4 bits, object? reference, Sender send)
    {
        _bits = bits;
        _reference = reference;
        _send = send;
    }

    public bool IsSet => _send is not null;

    public static CallbackArgument Of<T>(T value)
    {
        Vector4 bits = default;
        object? reference = null;
        if (IsInline<T>()) Unsafe.As<Vector4, T>(ref bits) = value;
        else reference = value;
        return new CallbackArgument(bits, reference, Senders<T>.Send);
    }

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> with the stored value.</summary>
    public void SendTo(SceneObject target, string method) => _send!(target, method, in this);

    private T Read<T>()
    {
        if (IsInline<T>())
        {
            Vector4 bits = _bits;
            return Unsafe.As<Vector4, T>(ref bits);
        }
        return (T)_reference!;
    }

    private static bool IsInline<T>() => !RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Unsafe.SizeOf<T>() <= Unsafe.SizeOf<Vector4>();

    private static class Senders<T>
    {
        public static readonly Sender Send = static (SceneObject target, string method, in CallbackArgument argument)
            => target.SendMessage(method, argument.Read<T>());
    }
}
