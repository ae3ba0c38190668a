builtin:UI/Gray
