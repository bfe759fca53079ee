/*
 * Guards the rules' namespace by reflection, so that a rule depending on the engine or keeping
 * mutable state fails a test. Rules lists the types whose fields, events and signatures are
 * checked, and WithGenerated adds the lambda types whose bodies must be searched as well.
 * ReferencedMembers walks a body's IL, using the opcode tables filled by the static constructor
 * and OperandSize to step from one instruction to the next. Every breach is gathered in one list,
 * so a failure names them all.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The rules stay plain: values in, decisions out, with nothing of the engine in them.</summary>
public sealed class RulesArePlainTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a type answers only for what it declares,
    /// private members included.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static
        | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>Every type of the rules' namespace, with the ones the compiler makes for their lambdas.</summary>
    private static readonly Type[] WithGenerated = typeof(FreeGiftClock).Assembly.GetTypes()
        .Where(t => t.Namespace == typeof(FreeGiftClock).Namespace).ToArray();

    /// <summary>
    /// Must stay below WithGenerated, because static initializers run in textual order. Types
    /// marked as generated are left out since the static fields that cache lambdas would count as
    /// mutable state.
    /// </summary>
    private static readonly Type[] Rules = WithGenerated.Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute))).ToArray();

    /// <summary>The one engine type a rule may use: the game's rotation conventions, which are plain maths.</summary>
    private static readonly Type[] PlainPlatformTypes = { typeof(Ringbolt.Platform.Rotations) };

    /// <summary>
    /// Keeps the scan below from passing on an empty or wrong set of types, for instance after a
    /// namespace change.
    /// </summary>
    [Fact]
    public void The_rules_folder_holds_the_rules()
    {
        foreach (var t in new[] { typeof(FreeGiftClock), typeof(UnlockString), typeof(PrizeDraw), typeof(EndBanners),
                     typeof(VideoCadence), typeof(TrafficFairness), typeof(GiftPayout) })
            Assert.Contains(t, Rules);
    }

    [Fact]
    public void No_rule_is_a_behaviour_holds_state_or_names_an_engine_type()
    {
        var platform = typeof(Ringbolt.Platform.Rotations).Assembly;
        var faults = new List<string>();
        foreach (var t in Rules)
        {
            if (t.IsSubclassOf(typeof(Ringbolt.Platform.EngineObject))) faults.Add($"{t.Name} derives from an engine object");
            foreach (var f in t.GetFields(All))
            {
                // Readonly statics and constants pass; a constant is literal and not init-only,
                // hence the two tests.
                if (f.IsStatic && !f.IsInitOnly && !f.IsLiteral) faults.Add($"{t.Name}.{f.Name} is a mutable static");
                if (f.FieldType.Assembly == platform) faults.Add($"{t.Name}.{f.Name} holds an engine type");
            }
            foreach (var e in t.GetEvents(All)) faults.Add($"{t.Name}.{e.Name} is an event");
            foreach (var m in t.GetMembers(All))
                if (m.Name is "Instance" or "get_Instance") faults.Add($"{t.Name}.{m.Name}");
            // The return type is checked along with the parameters. Signatures get no exemption
            // for Rotations; only bodies may use it.
            foreach (var m in t.GetMethods(All))
                foreach (var p in m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType))
                    if (p.Assembly == platform) faults.Add($"{t.Name}.{m.Name} takes or gives {p.Name}");
        }
        // Calls into the engine: every member a body refers to, in the lambdas too.
        foreach (var t in WithGenerated)
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                // Constructors are searched too, because field initializers run inside them.
                foreach (var used in ReferencedMembers(m))
                    if (used.DeclaringType?.Assembly == platform && !PlainPlatformTypes.Contains(used.DeclaringType))
                        faults.Add($"{t.Name}.{m.Name} uses {used.DeclaringType.Name}.{used.Name}");
            }
        Assert.Empty(faults);
    }

    /// <summary>The members a method's body refers to (calls, field reads and writes, new objects), read from its IL.</summary>
    private static IEnumerable<MemberInfo> ReferencedMembers(MethodBase method)
    {
        // Abstract and extern methods have no body, so they yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // There is no step in the loop header: i moves past the opcode and then past its operand.
        // A wrong size would make operand bytes read as opcodes.
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            // The byte 0xFE starts a two-byte opcode, whose second byte is the index into TwoByte.
            if (il[i] == 0xFE) { op = TwoByte[il[i + 1]]; i += 2; }
            else { op = OneByte[il[i]]; i += 1; }
            int size = OperandSize(op, il, i);
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                // At this point i is at the operand, a four-byte metadata token.
                int token = BitConverter.ToInt32(il, i);
                MemberInfo? member = null;
                try
                {
                    // A token inside generic code can refer to type parameters, so the generic
                    // arguments of the type and method are passed along. A token that raises
                    // ArgumentException is passed over and the walk goes on.
                    member = method.Module.ResolveMember(token,
                        method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null,
                        method.IsGenericMethod ? method.GetGenericArguments() : null);
                }
                catch (ArgumentException) { }
                if (member is not null) yield return member;
            }
            i += size;
        }
    }

    /// <summary>
    /// Operand length in bytes, with at pointing just past the opcode. A switch stores a target
    /// count and then four bytes per target, so three targets take 4 + 4 * 3 = 16. The default
    /// covers the four-byte operands, such as tokens, long branches and 32-bit numbers.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    /// <summary>
    /// Runs after the field initializers, so both tables already exist when it fills them.
    /// </summary>
    static RulesArePlainTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, and two-byte opcodes come out negative. The cast restores
            // the bits: ceq is 0xFE01, and its low byte 0x01 becomes the index.
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xFF] = op;
        }
    }
}
