builtin:DULM/UI/UIExAdd
