using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>One callable overload with what the argument matcher needs precomputed.</summary>
internal sealed class Overload
{
    public Overload(MethodBase method)
    {
        Method = method;
        Parameters = method.GetParameters();
        ParameterTypes = Parameters.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        // Out parameters take no Lua argument; ref and out values come back as extra results.
        Inputs = Enumerable.Range(0, Parameters.Length).Where(i => !(Parameters[i].IsOut && Parameters[i].ParameterType.IsByRef)).ToArray();
        Outputs = Enumerable.Range(0, Parameters.Length).Where(i => Parameters[i].ParameterType.IsByRef).ToArray();
        HasParams = Inputs.Length > 0 && Parameters[Inputs[^1]].IsDefined(typeof(ParamArrayAttribute), false);
        var fixedCount = HasParams ? Inputs.Length - 1 : Inputs.Length;
        Required = fixedCount;
        while (Required > 0 && Parameters[Inputs[Required - 1]].IsOptional)
            Required--;
        FixedCount = fixedCount;
        IsStatic = method.IsStatic || method is ConstructorInfo;
        Invoker = method is ConstructorInfo ? null : MethodInvoker.Create(method);
        Constructor = method is ConstructorInfo c ? ConstructorInvoker.Create(c) : null;
        ReturnType = method is MethodInfo mi ? mi.ReturnType : method.DeclaringType!;
        Compiled = new CompiledOnUse<CompiledCall>(() => CompiledCalls.For(this));
    }

    public MethodBase Method { get; }
    public ParameterInfo[] Parameters { get; }
    public Type[] ParameterTypes { get; }
    public bool HasParams { get; }
    /// <summary>Indices of the parameters that take Lua arguments, in order.</summary>
    public int[] Inputs { get; }
    /// <summary>Indices of the ref and out parameters.</summary>
    public int[] Outputs { get; }
    public int Required { get; }
    public int FixedCount { get; }
    public bool IsStatic { get; }
    public MethodInvoker? Invoker { get; }
    public ConstructorInvoker? Constructor { get; }
    public Type ReturnType { get; }

    /// <summary>The typed call with exactly <see cref="FixedCount"/> arguments, once the overload is in use.</summary>
    public CompiledOnUse<CompiledCall> Compiled { get; }

    public bool AcceptsCount(int argc) => argc >= Required && (HasParams || argc <= FixedCount);

    public object? DefaultFor(int i)
    {
        var p = Parameters[i];
        if (p.HasDefaultValue && p.DefaultValue is not null)
        {
            var t = ParameterTypes[i];
            var u = Nullable.GetUnderlyingType(t) ?? t;
            return u.IsEnum ? Enum.ToObject(u, p.DefaultValue) : p.DefaultValue;
        }
        var pt = ParameterTypes[i];
        return pt.IsValueType && Nullable.GetUnderlyingType(pt) is null ? Activator.CreateInstance(pt) : null;
    }
}
