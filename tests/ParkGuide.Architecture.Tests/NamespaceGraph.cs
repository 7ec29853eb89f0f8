/*
 * Reads compiled assemblies with Cecil and reduces their type references to arrows between
 * namespaces. Of makes two passes over the same modules: the first fills _own, the second calls
 * Visit on each type, and the order matters because Refer drops an arrow whose ends are not yet in
 * _own. Visit and its helpers gather references and hand them to Refer, which unwraps, filters and
 * records them. Cycles stands apart: it works on plain pairs, so the text keys of Arrows have to
 * be split before they fit it.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace ParkGuide.Architecture.Tests;

/// <summary>
/// The arrows between the namespaces of compiled assemblies: namespace A points at B when a type
/// of A (its nested and compiler-made types included) names a type of B anywhere — base type,
/// interfaces, attributes, fields, properties, events, signatures, locals, method bodies.
/// Only the namespaces under <see cref="Root"/> that the given assemblies define count; the
/// framework's, the packages' and the compiler's own (generated regexes, top-level programs) do not.
/// </summary>
public sealed class NamespaceGraph
{
    public const string Root = "ParkGuide";

    private readonly HashSet<string> _own = new(StringComparer.Ordinal);

    /// <summary>Every "From -> To" arrow, with an example of the type that makes it.</summary>
    public SortedDictionary<string, string> Arrows { get; } = new(StringComparer.Ordinal);

    public IReadOnlySet<string> Namespaces => _own;

    public static NamespaceGraph Of(IEnumerable<string> assemblyFiles)
    {
        var graph = new NamespaceGraph();
        // ToList reads each file once and holds the modules open for both passes; a lazy query
        // would read them again in each loop.
        var modules = assemblyFiles.Select(f => ModuleDefinition.ReadModule(f)).ToList();
        try
        {
            // The dot in the prefix keeps out a neighbour that shares the letters:
            // ParkGuide.Engine counts, ParkGuideTools does not.
            foreach (var module in modules)
                foreach (var type in module.GetTypes())
                    if (NamespaceOf(type) is var ns && (ns == Root || ns.StartsWith(Root + ".", StringComparison.Ordinal))) graph._own.Add(ns);
            foreach (var module in modules)
                foreach (var type in module.GetTypes())
                    if (type.Name != "<Module>") graph.Visit(type);
        }
        finally
        {
            // The graph keeps strings, not Cecil objects, so it stays usable after the modules are
            // closed.
            foreach (var module in modules) module.Dispose();
        }
        return graph;
    }

    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so the climb to the outermost type
    /// comes first.
    /// </summary>
    private static string NamespaceOf(TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type.Namespace;
    }

    private void Visit(TypeDefinition type)
    {
        var from = NamespaceOf(type);
        void Use(TypeReference? t) => Refer(from, type, t);

        Use(type.BaseType);
        foreach (var i in type.Interfaces) Use(i.InterfaceType);
        Attributes(type, Use);
        foreach (var g in type.GenericParameters) Constraints(g, Use);
        foreach (var f in type.Fields)
        {
            Use(f.FieldType);
            Attributes(f, Use);
        }
        foreach (var p in type.Properties)
        {
            Use(p.PropertyType);
            Attributes(p, Use);
        }
        foreach (var e in type.Events) Use(e.EventType);
        foreach (var m in type.Methods)
        {
            Use(m.ReturnType);
            Attributes(m, Use);
            foreach (var p in m.Parameters)
            {
                Use(p.ParameterType);
                Attributes(p, Use);
            }
            foreach (var g in m.GenericParameters) Constraints(g, Use);
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) Use(v.VariableType);
            // CatchType is null for a finally block, which Refer ignores.
            foreach (var h in m.Body.ExceptionHandlers) Use(h.CatchType);
            foreach (var instruction in m.Body.Instructions) Operand(instruction, Use);
        }
    }

    private static void Operand(Instruction instruction, Action<TypeReference?> use)
    {
        switch (instruction.Operand)
        {
            case TypeReference t:
                use(t);
                break;
            case MethodReference m:
                use(m.DeclaringType);
                use(m.ReturnType);
                foreach (var p in m.Parameters) use(p.ParameterType);
                // The type arguments of a generic call stand apart from its signature: for a
                // method Make of T called with Foo, the signature says T and Foo is in this list.
                if (m is GenericInstanceMethod g) foreach (var a in g.GenericArguments) use(a);
                break;
            case FieldReference f:
                use(f.DeclaringType);
                use(f.FieldType);
                break;
        }
    }

    private static void Attributes(ICustomAttributeProvider owner, Action<TypeReference?> use)
    {
        foreach (var a in owner.CustomAttributes)
        {
            use(a.AttributeType);
            foreach (var arg in a.ConstructorArguments.Concat(a.Properties.Select(p => p.Argument)).Concat(a.Fields.Select(f => f.Argument)))
                if (arg.Value is TypeReference t) use(t);
        }
    }

    private static void Constraints(GenericParameter g, Action<TypeReference?> use)
    {
        foreach (var c in g.Constraints) use(c.ConstraintType);
    }

    private void Refer(string from, TypeDefinition user, TypeReference? used)
    {
        // GenericInstanceType is itself a TypeSpecification, so its case must come first or the
        // type arguments would be lost. A List of Foo[] gives List, which the filter below drops,
        // then Foo[], which the last case unwraps to Foo.
        switch (used)
        {
            case null or GenericParameter:
                return;
            case GenericInstanceType g:
                Refer(from, user, g.ElementType);
                foreach (var a in g.GenericArguments) Refer(from, user, a);
                return;
            case TypeSpecification s:
                Refer(from, user, s.ElementType);
                return;
        }
        var to = NamespaceOf(used);
        // Compiler-made types may sit in a foreign namespace, so the source end is checked as well
        // as the target.
        if (to == from || !_own.Contains(from) || !_own.Contains(to)) return;
        var arrow = from + " -> " + to;
        // The first type to make an arrow stays as its example; a nested user is shown by the
        // outermost type around it.
        if (!Arrows.ContainsKey(arrow)) Arrows[arrow] = $"{Outermost(user).FullName} uses {used.FullName}";
    }

    /// <summary>
    /// The groups of namespaces that reach each other along the arrows (each group a cycle or
    /// several), every group sorted, found by Tarjan's strongly connected components.
    /// </summary>
    public static List<List<string>> Cycles(IEnumerable<(string From, string To)> arrows)
    {
        var next = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (from, to) in arrows)
        {
            if (!next.TryGetValue(from, out var list)) next[from] = list = new List<string>();
            list.Add(to);
            // A target with no arrows of its own still needs a list, since Visit reads next[v]
            // without a check.
            next.TryAdd(to, new List<string>());
        }
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<List<string>>();

        void Visit(string v)
        {
            // index.Count is read before v is added, so the numbers run 0, 1, 2 in order of
            // discovery.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // When low[v] is still v's own index, v heads a group: itself and what lies above it
            // on the stack. With A to B, B to A and B to C, C (2) pops alone, B (1) has low 0 and
            // waits, then A (0) pops B and itself together.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string popped;
            do
            {
                popped = stack.Pop();
                onStack.Remove(popped);
                group.Add(popped);
            } while (popped != v);
            // A group of one is no cycle between namespaces; a pair from a name to itself is left
            // out too.
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var v in next.Keys.Order(StringComparer.Ordinal).ToList())
            if (!index.ContainsKey(v)) Visit(v);
        return groups;
    }

    private static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }
}
