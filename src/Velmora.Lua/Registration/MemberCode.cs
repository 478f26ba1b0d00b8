using System.Linq.Expressions;

namespace Velmora.Lua;

/// <summary>Runs one compiled host member with the values on the stack; returns its result count.</summary>
internal delegate int StackInvoker(IntPtr L, int top);

/// <summary>
/// The code of one bound member. Its first calls run the expression through the interpreter, which
/// is cheap to make; once the member has been called <see cref="InterpretedCalls"/> times it is
/// compiled to IL, which costs a millisecond or two to make but runs without allocating. Members used
/// only at start-up so never pay for compiling.
/// </summary>
internal sealed class MemberCode(Expression<StackInvoker> lambda)
{
    internal const int InterpretedCalls = 16;

    private StackInvoker _run = lambda.Compile(preferInterpretation: true);
    private Expression<StackInvoker>? _lambda = lambda;
    private int _calls;

    public int Run(IntPtr L, int top)
    {
        if (_lambda != null && ++_calls > InterpretedCalls)
        {
            _run = _lambda.Compile();
            _lambda = null;
        }
        return _run(L, top);
    }
}
