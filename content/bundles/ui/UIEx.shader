builtin:DULM/UI/UIEx
