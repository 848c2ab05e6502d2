/*
 * Grows an assembly image to roughly a requested size by cloning one method,
 * ScriptBench.Bulk.Step, into added static classes. Inflate writes a trial image to learn what a
 * copy costs, then writes the final image from the same input bytes. Write parses those bytes
 * afresh on each call, so the trial's copies never reach the result.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Scripting.Bench;

/// <summary>
/// Makes a script assembly of a chosen size out of the benchmark's script: copies of its template method, each
/// with its own name, so the image has the methods, call sites and metadata of a real assembly of that size.
/// </summary>
static class ScriptInflater
{
    public static byte[] Inflate(byte[] image, int targetBytes)
    {
        var probe = Write(image, 200);
        // The average includes each copy's share of its holder class. If 200 copies grow 10,000
        // bytes to 70,000, a copy costs 300, and a target of 1,000,000 needs 3,300 copies. A
        // target no larger than the image gives a count of zero or less, and Write then adds no
        // class.
        var perCopy = (probe.Length - image.Length) / 200.0;
        return Write(image, (int)Math.Ceiling((targetBytes - image.Length) / perCopy));
    }

    static byte[] Write(byte[] image, int copies)
    {
        using var assembly = AssemblyDefinition.ReadAssembly(new MemoryStream(image));
        var module = assembly.MainModule;
        var template = module.GetType("ScriptBench.Bulk").Methods.Single(m => m.Name == "Step");
        for (var part = 0; part * 100 < copies; part++)
        {
            var holder = new TypeDefinition("ScriptBench.Parts", "Part" + part,
                TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class, module.TypeSystem.Object);
            module.Types.Add(holder);
            // The last class takes the remainder: 250 copies end with Part2 holding Step200 to
            // Step249.
            for (var i = part * 100; i < Math.Min(copies, (part + 1) * 100); i++)
            {
                holder.Methods.Add(Copy(template, "Step" + i));
            }
        }
        var written = new MemoryStream();
        assembly.Write(written);
        return written.ToArray();
    }

    static MethodDefinition Copy(MethodDefinition template, string name)
    {
        var copy = new MethodDefinition(name, template.Attributes, template.ReturnType);
        var parameters = template.Parameters.ToDictionary(p => p, p => new ParameterDefinition(p.Name, p.Attributes, p.ParameterType));
        var variables = template.Body.Variables.ToDictionary(v => v, v => new VariableDefinition(v.VariableType));
        foreach (var p in parameters.Values)
        {
            copy.Parameters.Add(p);
        }
        foreach (var v in variables.Values)
        {
            copy.Body.Variables.Add(v);
        }
        copy.Body.InitLocals = template.Body.InitLocals;
        // Every clone must exist before operands are mapped, because a branch may point forward to
        // an instruction not yet reached.
        var instructions = template.Body.Instructions.ToDictionary(i => i, i => Instruction.Create(OpCodes.Nop));
        foreach (var (original, made) in instructions)
        {
            made.OpCode = original.OpCode;
            // Operands that refer into the template's body are swapped for the copy's own objects;
            // others, such as method references, are shared, which works because both methods live
            // in one module.
            made.Operand = original.Operand switch
            {
                Instruction target => instructions[target],
                Instruction[] targets => targets.Select(t => instructions[t]).ToArray(),
                ParameterDefinition p => parameters[p],
                VariableDefinition v => variables[v],
                var other => other,
            };
            copy.Body.Instructions.Add(made);
        }
        return copy;
    }
}
