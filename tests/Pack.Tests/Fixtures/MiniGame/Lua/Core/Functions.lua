function class(name) return { __name = name } end
