builtin:UIPreZ
