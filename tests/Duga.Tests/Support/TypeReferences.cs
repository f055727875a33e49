/*
 * Collects the types that one compiled type refers to, by reflection over its declaration and by
 * walking the IL bytes of its methods and constructors. Of gathers them in one set through its
 * local Add, which also takes arrays and generics apart; BodyReferences only yields what it meets
 * and leaves that unwrapping to Add. The walk depends on the opcode table for the length of each
 * operand, since one wrong step would make operand bytes read as instructions.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Duga.Tests.Support;

/// <summary>
/// Every type a compiled type names: its base and interfaces, member signatures, locals, attributes, and every
/// type, method and field its method bodies use (read from the IL), nested and compiler-made types included.
/// </summary>
public static class TypeReferences
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq,
    /// 0xFE01, is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            // Stopping at a type already in the set also ends the recursion: a generic definition
            // returns itself as its own definition.
            if (t is null || !found.Add(t))
            {
                return;
            }
            // Arrays, pointers and by-ref types are peeled one layer per call, so int[][] adds
            // itself, int[] and int.
            if (t.HasElementType)
            {
                Add(t.GetElementType());
            }
            // List<string> adds itself, List<>, the type parameter T and string.
            if (t.IsGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments())
                {
                    Add(a);
                }
            }
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces())
        {
            Add(i);
        }
        foreach (var a in type.GetCustomAttributesData())
        {
            Add(a.AttributeType);
        }
        foreach (var f in type.GetFields(All))
        {
            Add(f.FieldType);
        }
        foreach (var p in type.GetProperties(All))
        {
            Add(p.PropertyType);
        }
        foreach (var e in type.GetEvents(All))
        {
            Add(e.EventHandlerType);
        }
        // Property and event accessors come with the methods, but constructors, static ones
        // included, must be asked for separately.
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi)
            {
                Add(mi.ReturnType);
            }
            foreach (var p in m.GetParameters())
            {
                Add(p.ParameterType);
            }
            foreach (var t in BodyReferences(m))
            {
                Add(t);
            }
        }
        return found;
    }

    private static IEnumerable<Type> BodyReferences(MethodBase m)
    {
        var body = m.GetMethodBody();
        // Abstract and extern methods have no IL body.
        if (body is null)
        {
            yield break;
        }
        foreach (var local in body.LocalVariables)
        {
            yield return local.LocalType;
        }
        var il = body.GetILAsByteArray() ?? [];
        // Tokens in generic code may stand for type parameters, which can be resolved only with
        // these arguments as context.
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // The header has no increment because each case moves i past its own operand.
        for (var i = 0; i < il.Length;)
        {
            var value = (short)il[i++];
            // 0xFE is the prefix of two-byte opcodes; the cast wraps to the same negative short
            // the table uses.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[i++]);
            }
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A 4-byte count comes first, then one 4-byte offset per target: three targets
                    // take 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    i += 4;
                    if (member is Type t)
                    {
                        yield return t;
                    }
                    else if (member is not null)
                    {
                        yield return member.DeclaringType!;
                        // Constructors are not MethodInfo and have no return type, so they add
                        // only their declaring type.
                        if (member is MethodInfo called)
                        {
                            yield return called.ReturnType;
                            foreach (var a in called.IsGenericMethod ? called.GetGenericArguments() : [])
                            {
                                yield return a;
                            }
                        }
                        if (member is FieldInfo field)
                        {
                            yield return field.FieldType;
                        }
                    }
                    break;
                default:
                    // The remaining operand kinds, such as long branches, 32-bit integers, strings
                    // and short floats, take four bytes and name no type to yield.
                    i += 4;
                    break;
            }
        }
    }
}
